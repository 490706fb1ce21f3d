using System.Buffers.Binary;
using MeltySynth;

namespace Glimmerway.Content;

/// <summary>
/// Sounds a player's score with a General MIDI SoundFont when no recording came with it, into a 16-bit stereo WAV file
/// at 44.1 kHz that the audio importer reads. Runs on a worker thread; progress and a cancel are shared with the game.
/// </summary>
public sealed class ScoreSynth
{
    public const int RATE = 44100;
    /// <summary>The music runs on this long after the score's end, for the last notes to ring out.</summary>
    public const double TAIL_SECONDS = 2.0;
    /// <summary>A longer score is refused: its music would not fit in memory as a clip.</summary>
    public const double MAX_SECONDS = 20 * 60;
    /// <summary>The variable and the Debian package named when no SoundFont is found.</summary>
    public const string ENV_VARIABLE = "GLIMMERWAY_SOUNDFONT";
    public const string DEBIAN_PACKAGE = "fluid-soundfont-gm";
    /// <summary>Where the Debian package puts its General MIDI SoundFont (and the alternative that points at one).</summary>
    public static readonly string[] SYSTEM_FONTS = { "/usr/share/sounds/sf2/FluidR3_GM.sf2", "/usr/share/sounds/sf2/default-GM.sf2" };

    private volatile float progress;
    private volatile bool cancelled;

    /// <summary>Share of the music rendered, 0 to 1.</summary>
    public float Progress => progress;
    /// <summary>The synthesizer's part of the progress; the rest is the mastering and the writing.</summary>
    private const double RENDER_SHARE = 0.9;
    /// <summary>Integrated loudness (LUFS) and peak (dBFS) of the last music rendered.</summary>
    public double Loudness { get; private set; } = double.NaN;
    public double PeakDb { get; private set; } = double.NaN;
    public void Cancel() => cancelled = true;

    /// <summary>
    /// The SoundFont to use: the command line's, else the environment's, else the Debian package's; null when there is
    /// none. A file named on the command line or in the environment that does not exist is passed on as it is, so that
    /// the player hears of the name they gave.
    /// </summary>
    public static string FindSoundFont(string commandLine, Func<string, string> env, IEnumerable<string> systemFonts, Func<string, bool> exists)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return commandLine;
        var fromEnv = env(ENV_VARIABLE);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv;
        foreach (var path in systemFonts)
            if (exists(path)) return path;
        return null;
    }

    /// <summary>What to tell a player whose score has neither a recording beside it nor a SoundFont to sound it (short: it fits the box).</summary>
    public const string NO_MUSIC_MESSAGE =
        "No music: put an .mp3 of the same name beside it, or install a SoundFont (apt-get install " + DEBIAN_PACKAGE + ").";

    /// <summary>The same at length, for the log: every way to name a SoundFont.</summary>
    public static string NoMusicDetail(string scoreFile) =>
        $"there is no music for {Path.GetFileName(scoreFile)}: put an .mp3 of the same name beside the score, or install a General MIDI " +
        $"SoundFont (on Debian or Ubuntu: sudo apt-get install {DEBIAN_PACKAGE}), or name one with --soundfont FILE or {ENV_VARIABLE}";

    /// <summary>A format 2 score whose sequences are too long to be laid end to end.</summary>
    public const string FORMAT_2_MESSAGE =
        "Its sequences are too long to play in turn: save it as a type 1 MIDI file or put an .mp3 of the same name beside it.";

    private readonly Dictionary<string, SoundFont> fonts = new();

    /// <summary>Reads a SoundFont once per path; a file that is not one gives a readable <see cref="ImportException"/>.</summary>
    public SoundFont Font(string path)
    {
        lock (fonts)
        {
            if (fonts.TryGetValue(path, out var font)) return font;
            try
            {
                using var s = File.OpenRead(path);
                font = new SoundFont(s);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ImportException($"The SoundFont {Path.GetFileName(path)} cannot be read: {e.Message}");
            }
            catch (Exception e)
            {
                throw new ImportException($"{Path.GetFileName(path)} is not a SoundFont the game can use.", e);
            }
            fonts[path] = font;
            return font;
        }
    }

    /// <summary>Renders <paramref name="score"/> with <paramref name="font"/> into the WAV file <paramref name="wavPath"/>.</summary>
    public void Render(byte[] score, SoundFont font, string wavPath)
    {
        // The sequences of a format 2 file sound one after another, as the reader lays out their notes.
        var playable = Gw.NoteReader.SequenceChain.Chain(score);
        if (Gw.NoteReader.SequenceChain.IsFormat2(playable)) throw new ImportException(FORMAT_2_MESSAGE);
        MidiFile midi;
        try
        {
            midi = new MidiFile(new MemoryStream(playable));
        }
        catch (Exception e)
        {
            throw new ImportException($"The score cannot be sounded: {e.Message}");
        }
        double seconds = midi.Length.TotalSeconds + TAIL_SECONDS;
        if (seconds > MAX_SECONDS) throw new ImportException($"The score lasts {midi.Length.TotalMinutes:0} minutes; songs of up to {MAX_SECONDS / 60:0} minutes can be played.");
        var synth = new Synthesizer(font, new SynthesizerSettings(RATE) { BlockSize = 64, MaximumPolyphony = 128, EnableReverbAndChorus = true });
        var sequencer = new MidiFileSequencer(synth);
        sequencer.Play(midi, false);
        long total = (long)Math.Ceiling(seconds * RATE);
        const int CHUNK = RATE / 4;
        var left = new float[CHUNK];
        var right = new float[CHUNK];
        // The whole piece is kept as floats: its loudness is known only at its end, and its peaks may pass full scale.
        var music = new float[total * 2];
        for (long done = 0; done < total; done += CHUNK)
        {
            if (cancelled) throw new OperationCanceledException();
            int n = (int)Math.Min(CHUNK, total - done);
            sequencer.Render(left.AsSpan(0, n), right.AsSpan(0, n));
            for (int i = 0; i < n; i++)
            {
                music[2 * (done + i)] = left[i];
                music[2 * (done + i) + 1] = right[i];
            }
            progress = (float)((done + n) / (double)total * RENDER_SHARE);
        }
        if (cancelled) throw new OperationCanceledException();
        var (lufs, peak) = Mastering.Normalise(music, total, RATE);
        Loudness = lufs;
        PeakDb = peak;
        var pcm = new byte[CHUNK * 4];
        var temp = wavPath + ".rendering";
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                WriteHeader(f, total);
                for (long done = 0; done < total; done += CHUNK)
                {
                    if (cancelled) throw new OperationCanceledException();
                    int n = (int)Math.Min(CHUNK, total - done);
                    for (int i = 0; i < n; i++)
                    {
                        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 4), ToPcm(music[2 * (done + i)]));
                        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 4 + 2), ToPcm(music[2 * (done + i) + 1]));
                    }
                    f.Write(pcm, 0, n * 4);
                    progress = (float)(RENDER_SHARE + (1 - RENDER_SHARE) * (done + n) / total);
                }
            }
            File.Move(temp, wavPath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    // The limiter keeps the music under full scale; the clamp only guards the conversion.
    private static short ToPcm(float v) => (short)Math.Clamp((int)MathF.Round(v * 32767f), short.MinValue, short.MaxValue);

    private static void WriteHeader(Stream f, long frames)
    {
        long data = frames * 4;
        var h = new byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), (uint)(36 + data));
        "WAVE"u8.CopyTo(h.AsSpan(8));
        "fmt "u8.CopyTo(h.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), RATE);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), RATE * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), (uint)data);
        f.Write(h);
    }
}
