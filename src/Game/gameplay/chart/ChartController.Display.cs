using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Glimmerway;
using Gw.Engine;

public partial class ChartController
{
    // What the last frame drew: each note's depth (NaN before it was drawn) and the frame it was drawn in.
    private float[] drawnDepth = Array.Empty<float>();
    private int[] drawnFrame = Array.Empty<int>();
    private float lastShownTime;
    // For the trace: the clock as read at the last frame's end, and the crossings of the line drawn in it.
    private long lastReadTicks;
    private float lastReadClock;
    // The music's own position at those reads (a practice run's stretched music runs slower or faster than the song).
    private double lastReadAudio;
    private readonly List<(int note, float z0, float z1, long shown0, long read0, float clock0, long read1, float clock1, double audio0, double audio1)> crossings = new();
    // The draw before the last of each note, and per frame (a short ring) when it was shown and the clock then.
    private float[] earlierDepth = Array.Empty<float>();
    private int[] earlierFrame = Array.Empty<int>();
    private const int HISTORY = 8;
    private readonly long[] frameShown = new long[HISTORY];
    private readonly long[] frameRead = new long[HISTORY];
    private readonly float[] frameClock = new float[HISTORY];
    private readonly double[] frameAudio = new double[HISTORY];

    /// <summary>The depth at which the last frame drew note <paramref name="index"/> (NaN if it did not).</summary>
    public float DrawnDepth(int index) =>
        index >= 0 && index < drawnDepth.Length && drawnFrame[index] == Gw.Engine.Time.frameCount ? drawnDepth[index] : float.NaN;

    /// <summary>
    /// Draws the shown notes where they will be when this frame reaches the screen: each one's position from the last
    /// fixed step, carried forward by its known motion from that step's music time to the music time heard at the
    /// expected display time (the host's measured delay from here to the swap of the frame). Contacts and judgement
    /// stay on the fixed step: the positions the steps set come back once the frame is drawn.
    /// </summary>
    private void ShowForDisplay()
    {
        int count = notes.Count;
        if (drawnDepth.Length != count)
        {
            drawnDepth = new float[count];
            drawnFrame = new int[count];
            earlierDepth = new float[count];
            earlierFrame = new int[count];
            Array.Fill(drawnFrame, -1);
            Array.Fill(earlierFrame, -1);
        }
        var time = GameInstance.Require().Time;
        bool tracing = Trace.On;
        long readTicks = Stopwatch.GetTimestamp();
        float clock = bgm != null ? MusicTime : 0f;
        double audio = tracing && bgm != null && bgm.Source != null ? bgm.Source.TimeAsDouble : 0.0;
        int thisFrame = time.FrameCount;
        // The previous frame reached the screen at the swap the host reports now.
        frameShown[(thisFrame - 1 + HISTORY) % HISTORY] = time.LastShownTicks;
        frameRead[thisFrame % HISTORY] = readTicks;
        frameClock[thisFrame % HISTORY] = clock;
        frameAudio[thisFrame % HISTORY] = audio;
        if (tracing) EmitCrossings(time.LastShownTicks);
        if (running && count > 0)
        {
            float shownTime = stepTime;
            if (IsPlaying)
            {
                shownTime = MathF.Max(stepTime, (float)bgm.PlaybackTimeAhead(time.DisplayDelay));
                shownTime = MathF.Max(shownTime, lastShownTime);
            }
            lastShownTime = shownTime;
            float k = IsTutorial ? TUTORIAL_SPEED_FACTOR : 1f;
            float v = ChartVelocity;
            double travelStep = profile?.Travel(stepTime) ?? 0.0, travelShown = profile?.Travel(shownTime) ?? 0.0;
            bool moved = shownTime != stepTime;
            int frame = time.FrameCount;
            int end = Math.Min(Math.Max(shownTo, pBuffer + bufferSize), count);
            for (int c = pBuffer; c < end; c++)
            {
                var go = notes[c];
                if (!go.ActiveSelf) continue;
                var tr = go.Transform;
                var p = tr.LocalPosition;
                float z = p.Z;
                if (moved)
                {
                    z += TargetDepth(c, shownTime, travelShown, k, v) - TargetDepth(c, stepTime, travelStep, k, v);
                    tr.ShowAt(new Vector3(p.X, p.Y, z));
                }
                if (tracing && drawnFrame[c] == frame - 1 && drawnDepth[c] > 0f && z <= 0f)
                    crossings.Add((c, drawnDepth[c], z, time.LastShownTicks, lastReadTicks, lastReadClock, readTicks, clock, lastReadAudio, audio));
                earlierDepth[c] = drawnDepth[c];
                earlierFrame[c] = drawnFrame[c];
                drawnDepth[c] = z;
                drawnFrame[c] = frame;
                if (moved && noteInfo[c].linkerIndex != -1)
                {
                    var link = linkers[noteInfo[c].linkerIndex];
                    if (link.GameObject.ActiveSelf) link.Refresh();
                }
                // The link that ends at this note follows it too.
                if (moved && c > 0 && noteInfo[c - 1].linkerIndex != -1)
                {
                    var link = linkers[noteInfo[c - 1].linkerIndex];
                    if (link.GameObject.ActiveSelf) link.Refresh();
                }
            }
        }
        if (tracing) EmitCaughtBeforeTheLine(thisFrame);
        lastReadTicks = readTicks;
        lastReadClock = clock;
        lastReadAudio = audio;
    }

    /// <summary>How many frames' travel short of the line a caught note may be and still count as drawn at it.</summary>
    public const float SHOWN_AT_LINE_FRAMES = 1.5f;

    /// <summary>Whether a note drawn at depth <paramref name="z0"/> then <paramref name="z1"/> was drawn at the line.</summary>
    public static bool DrawnAtTheLine(float z0, float z1) => z1 <= 0f || (z0 > z1 && z1 <= SHOWN_AT_LINE_FRAMES * (z0 - z1));

    /// <summary>
    /// A note caught before it reached the line is drawn crossing it nowhere: its last two frames, both short of the
    /// line, give the way it was going (for the trace line of a crossing, extrapolated). Only a caught note that was
    /// that close counts: a pause, or the window letting a note go, also stops notes being drawn far up the road.
    /// </summary>
    private void EmitCaughtBeforeTheLine(int frame)
    {
        if (!running) return;
        int from = Math.Max(0, pBuffer - 16), to = Math.Min(drawnFrame.Length, Math.Max(shownTo, pBuffer + bufferSize));
        for (int c = from; c < to; c++)
        {
            if (drawnFrame[c] != frame - 1 || earlierFrame[c] != frame - 2 || drawnDepth[c] <= 0f) continue;
            if (!judged[c] || notes[c].ActiveSelf || !DrawnAtTheLine(earlierDepth[c], drawnDepth[c])) continue;
            int a = (frame - 2) % HISTORY, b = (frame - 1) % HISTORY;
            EmitShown(c, earlierDepth[c], drawnDepth[c], frameShown[a], frameShown[b], frameRead[a], frameClock[a], frameRead[b], frameClock[b], frameAudio[a], frameAudio[b]);
            drawnFrame[c] = -1;
        }
    }

    /// <summary>
    /// One trace line per note drawn crossing the line, once the frame that drew it below the line has been shown:
    /// the depths drawn in the two frames, when each reached the screen and the clock readings of the two frames,
    /// on the monotonic clock in milliseconds (for the as-heard benchmark).
    /// </summary>
    private void EmitCrossings(long shownTicks)
    {
        if (crossings.Count == 0) return;
        foreach (var x in crossings) EmitShown(x.note, x.z0, x.z1, x.shown0, shownTicks, x.read0, x.clock0, x.read1, x.clock1, x.audio0, x.audio1);
        crossings.Clear();
    }

    private void EmitShown(int note, float z0, float z1, long shown0, long shown1, long read0, float clock0, long read1, float clock1, double audio0, double audio1)
    {
        static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        Trace.Emit("shown", ("note", note), ("hit", (double)noteInfo[note].hitTime), ("z0", z0), ("z1", z1),
            ("shown0_ms", Ms(shown0)), ("shown1_ms", Ms(shown1)),
            ("read0_ms", Ms(read0)), ("clock0", (double)clock0), ("read1_ms", Ms(read1)), ("clock1", (double)clock1), ("audio0", audio0), ("audio1", audio1),
            ("underruns", AudioSystemUnderruns()));
    }

    private static int AudioSystemUnderruns()
    {
        var game = GameInstance.Current;
        var audio = game?.GetSystem<AudioSystem>();
        return audio?.Device.Underruns ?? 0;
    }
}
