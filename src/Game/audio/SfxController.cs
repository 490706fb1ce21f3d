using Framework.ServiceLocator;
using Gw.Engine;
using Gw.Engine.Audio;

/// <summary>Short sound effects by name, and one looping ambience, on one source.</summary>
public class SfxController : Service
{
    private AudioSource audioSource;
    private GlobalDataCenter dataCenter;

    public AudioSource Source => audioSource;

    public override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
    }

    private GlobalDataCenter DataCenter => dataCenter ??= ServiceLocator.Instance.GetService<GlobalDataCenter>();

    /// <summary>Plays the effect once, over whatever the source is playing.</summary>
    public void Play(string id)
    {
        var clip = DataCenter.GetSfx(id);
        if (clip != null) audioSource.PlayOneShot(clip);
        if (Glimmerway.Trace.On) Glimmerway.Trace.Emit("sfx", ("id", id));
    }

    /// <summary>Makes the effect the source's clip and plays it, replacing a running ambience.</summary>
    public void PlayAmbience(string id, bool loop = false)
    {
        audioSource.Clip = DataCenter.GetSfx(id);
        audioSource.Loop = loop;
        if (audioSource.Clip != null) audioSource.Play();
    }

    /// <summary>Stops the source, one-shots included.</summary>
    public void StopAmbience() => audioSource.Stop();
}

/// <summary>A name-to-clip catalogue.</summary>
public class AudioManager : Service
{
    public sealed class AudioInfo
    {
        public string Name;
        public AudioClip Clip;
    }

    public List<AudioInfo> audioInfos = new();
    private readonly Dictionary<string, AudioClip> audioMap = new(StringComparer.Ordinal);

    public override void Awake()
    {
        // Authored entries: a bad one is reported and skipped, the rest of the catalogue still fills.
        foreach (var info in audioInfos)
        {
            if (info?.Name == null) Logger.LogError(this, "a clip entry without a name is left out");
            else if (!audioMap.TryAdd(info.Name, info.Clip)) Logger.LogError(this, $"the clip name \"{info.Name}\" is used twice; the first entry is kept");
        }
    }

    public AudioClip GetAudio(string name) => name != null && audioMap.TryGetValue(name, out var clip) ? clip : null;
}
