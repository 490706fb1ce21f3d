using Gw.Engine;
using Gw.Engine.Audio;

namespace Glimmerway.Gameplay.Run;

/// <summary>
/// A practice run of one song: the part of it to play (song seconds), the speed, and the passes played so far. A
/// practice run loops its part with a count-in before each pass; it costs no durability, offers no revive or ad, and
/// stores no record, progress, history or Divovez. Kept per game while the practice lasts (its screen, its passes).
/// </summary>
public sealed class PracticeSession
{
    public const double MIN_SPEED = 0.5;
    public const double MAX_SPEED = 1.5;
    public const double SPEED_STEP = 0.05;
    /// <summary>Song seconds of music before the part's start, so its first notes come from afar.</summary>
    public const double LEAD_IN = 2.0;
    /// <summary>Song seconds after the part's end, so its last notes cross the line and are judged.</summary>
    public const double TAIL = 1.0;
    /// <summary>The shortest part.</summary>
    public const double MIN_LENGTH = 2.0;
    public const string NOTICE = "PRACTICE · no record, progress or Divovez";

    public bool Active { get; private set; }
    /// <summary>Opened from the command line: straight into the first pass, without the practice screen.</summary>
    public bool Direct { get; set; }
    public string SongId { get; private set; }
    public double Start { get; private set; }
    public double End { get; private set; }
    public double Speed { get; private set; } = 1.0;
    /// <summary>Passes played to their end.</summary>
    public int Passes { get; set; }
    /// <summary>The whole song's music, as the loading screen decoded it.</summary>
    public AudioClip Song { get; set; }
    /// <summary>The part's music at the speed: from <see cref="Origin"/> to the part's end and its tail.</summary>
    public AudioClip Stretched { get; private set; }
    /// <summary>The song second the stretched music starts at.</summary>
    public double Origin { get; private set; }
    /// <summary>Whether the region has been set (from the command line or the screen) or is still the default.</summary>
    public bool RegionSet { get; private set; }
    public readonly List<PassResult> Results = new();

    public sealed class PassResult
    {
        public int Pass;
        public int Catches;
        public int Misses;
        public float[] OffsetsMs = Array.Empty<float>();
    }

    public static PracticeSession Current => GameInstance.Require().ClassState<PracticeSession>();

    /// <summary>Whether a practice run is under way.</summary>
    public static bool On => GameInstance.Current != null && Current.Active;

    public void Begin(string songId, bool direct)
    {
        CancelPreparation();
        Active = true;
        Direct = direct;
        SongId = songId;
        Passes = 0;
        Results.Clear();
        Stretched = null;
        Song = null;
        RegionSet = false;
        Start = 0;
        End = 0;
        Speed = 1.0;
    }

    /// <summary>Sets the part and the speed, as given; <see cref="Fit"/> fits them to the song once its length is known.</summary>
    public void Set(double start, double end, double speed)
    {
        Start = start;
        End = end;
        Speed = SnapSpeed(speed);
        RegionSet = true;
        Stretched = null;
        CancelPreparation();
    }

    /// <summary>
    /// Fits the part into a song of <paramref name="length"/> seconds: within it, at least <see cref="MIN_LENGTH"/>
    /// long; an unset part becomes the whole song. False when the part had to be changed.
    /// </summary>
    public bool Fit(double length)
    {
        length = Math.Max(length, 0);
        double s = Start, e = End;
        if (!RegionSet)
        {
            s = 0;
            e = length;
        }
        s = Math.Clamp(s, 0, Math.Max(0, length - MIN_LENGTH));
        e = Math.Clamp(e, Math.Min(length, s + MIN_LENGTH), length);
        bool same = s == Start && e == End;
        Start = s;
        End = e;
        return same || !RegionSet;
    }

    /// <summary>The speed on its 0.05 steps, within 0.5 to 1.5.</summary>
    public static double SnapSpeed(double speed)
    {
        if (double.IsNaN(speed)) return 1.0;
        double s = Math.Clamp(speed, MIN_SPEED, MAX_SPEED);
        return Math.Round(Math.Round(s / SPEED_STEP) * SPEED_STEP, 2);
    }

    /// <summary>Whether the music is decoded as far as the part's tail (the importer hands a clip over before its end).</summary>
    public bool Decoded
    {
        get
        {
            if (Song == null || Song.IsFullyDecoded) return true;
            double to = Math.Min(Song.Length, End + TAIL);
            return Song.DecodedSamples >= (long)Math.Ceiling(to * AudioClip.FREQUENCY);
        }
    }

    /// <summary>How the part's music is stretched (tests put a slower or failing one in its place).</summary>
    internal Func<AudioClip, double, double, double, CancellationToken, AudioClip> Stretch = TimeStretch.Region;
    private Task<AudioClip> stretching;
    private CancellationTokenSource stretchCancel;
    private double stretchOrigin;

    /// <summary>Whether the part's music is being stretched on a worker.</summary>
    public bool Preparing => stretching != null;

    /// <summary>
    /// Starts stretching the part's music on a worker (a few milliseconds per second of music: 0.4 s for a whole
    /// song, too long for one frame). Counted as the game's background work while it runs, so that the headless and
    /// virtual clocks hold meanwhile. Nothing happens when the music is stretched already or being stretched.
    /// </summary>
    public void Prepare()
    {
        if (Song == null) throw new InvalidOperationException("no music to practise with");
        if (Stretched != null || stretching != null) return;
        var song = Song;
        var stretch = Stretch;
        double origin = Math.Max(0, Start - LEAD_IN), to = Math.Min(song.Length, End + TAIL), speed = Speed;
        var cancel = new CancellationTokenSource();
        var work = GameInstance.Require().BeginBackgroundWork();
        stretchCancel = cancel;
        stretchOrigin = origin;
        // Not handed to the task: the worker must run (and end the background work) even when cancelled before it starts.
        stretching = Task.Run(() =>
        {
            try { return stretch(song, origin, to, speed, cancel.Token); }
            finally { work.Dispose(); }
        });
    }

    /// <summary>
    /// On the main thread: takes the stretched music once the worker is done. True when it is there; an error the
    /// worker met is thrown here (and the preparation is over: <see cref="Prepare"/> may start it again).
    /// </summary>
    public bool TakePrepared()
    {
        if (Stretched != null) return true;
        var task = stretching;
        if (task == null || !task.IsCompleted) return false;
        stretching = null;
        stretchCancel?.Dispose();
        stretchCancel = null;
        Stretched = task.GetAwaiter().GetResult();
        Origin = stretchOrigin;
        return true;
    }

    /// <summary>Stops a preparation under way; its worker ends within a few milliseconds and its music is dropped.</summary>
    public void CancelPreparation()
    {
        if (stretching == null) return;
        stretchCancel.Cancel();
        stretching = null;
        stretchCancel = null;
    }

    /// <summary>The practice is over: nothing of it stays but the song's choice.</summary>
    public void Finish()
    {
        CancelPreparation();
        Active = false;
        Direct = false;
        Stretched = null;
        Song = null;
    }

    public void Emit(string action, params (string key, object value)[] more)
    {
        var fields = new List<(string, object)> { ("action", action), ("song", SongId), ("start", Start), ("end", End), ("speed", Speed) };
        fields.AddRange(more);
        Glimmerway.Trace.Emit("practice", fields.ToArray());
    }
}
