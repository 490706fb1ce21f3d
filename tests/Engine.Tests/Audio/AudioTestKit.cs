using Gw.Engine.Audio;

namespace Gw.Engine.Tests.Audio;

/// <summary>A mixer on the virtual device with the output recorded, plus clips with recognisable samples.</summary>
internal sealed class AudioRig
{
    public readonly AudioMixer Mixer = new();
    public readonly VirtualAudioDevice Device;
    public readonly List<float> Out = new();

    public AudioRig()
    {
        Device = new VirtualAudioDevice(Mixer);
        Device.Output = block => { foreach (var v in block) Out.Add(v); };
    }

    public int Frames => Out.Count / 2;
    public float Left(long frame) => Out[(int)frame * 2];
    public float Right(long frame) => Out[(int)frame * 2 + 1];

    public void Run(long frames) => Device.AdvanceSamples(frames);

    /// <summary>First output frame at or after <paramref name="from"/> that is not silent, or -1.</summary>
    public long FirstSound(long from = 0)
    {
        for (long f = from; f < Frames; f++)
            if (Left(f) != 0 || Right(f) != 0) return f;
        return -1;
    }

    /// <summary>Frame i holds (i + 1) / 2^20 on the left and its negative on the right: the value names the position.</summary>
    public static AudioClip Ramp(int frames, string name = "ramp")
    {
        var pcm = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            pcm[2 * i] = Value(i);
            pcm[2 * i + 1] = -Value(i);
        }
        return AudioClip.FromPcm(name, pcm, 2, AudioClip.FREQUENCY);
    }

    public static float Value(long i) => (i + 1) / 1048576f;

    public static AudioClip Constant(int frames, float value, string name = "dc")
    {
        var pcm = new float[frames * 2];
        Array.Fill(pcm, value);
        return AudioClip.FromPcm(name, pcm, 2, AudioClip.FREQUENCY);
    }
}

internal static class Repo
{
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Glimmerway.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Glimmerway.sln not found above the test binaries");
        }
    }

    public static string Fixture(string name) => Path.Combine(Root, "tests", "Engine.Tests", "Audio", "Fixtures", name);
}
