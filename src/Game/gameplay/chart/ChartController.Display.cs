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
    private readonly List<(int note, float z0, float z1, long shown0, long read0, float clock0, long read1, float clock1)> crossings = new();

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
            Array.Fill(drawnFrame, -1);
        }
        var time = GameInstance.Require().Time;
        bool tracing = Trace.On;
        long readTicks = Stopwatch.GetTimestamp();
        float clock = bgm != null ? MusicTime : 0f;
        if (tracing) EmitCrossings(time.LastShownTicks);
        if (running && count > 0)
        {
            float shownTime = stepTime;
            if (!legacy && IsPlaying)
            {
                shownTime = MathF.Max(stepTime, (float)bgm.Source.TimeAhead(time.DisplayDelay));
                shownTime = MathF.Max(shownTime, lastShownTime);
            }
            lastShownTime = shownTime;
            float k = IsTutorial ? TUTORIAL_SPEED_FACTOR : 1f;
            float v = ChartVelocity;
            double travelStep = profile?.Travel(stepTime) ?? 0.0, travelShown = profile?.Travel(shownTime) ?? 0.0;
            bool moved = !legacy && shownTime != stepTime;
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
                    crossings.Add((c, drawnDepth[c], z, time.LastShownTicks, lastReadTicks, lastReadClock, readTicks, clock));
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
        lastReadTicks = readTicks;
        lastReadClock = clock;
    }

    /// <summary>
    /// One trace line per note drawn crossing the line, once the frame that drew it below the line has been shown:
    /// the depths drawn in the two frames, when each reached the screen and the clock readings of the two frames,
    /// on the monotonic clock in milliseconds (for the as-heard benchmark).
    /// </summary>
    private void EmitCrossings(long shownTicks)
    {
        if (crossings.Count == 0) return;
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        int underruns = AudioSystemUnderruns();
        foreach (var x in crossings)
        {
            Trace.Emit("shown", ("note", x.note), ("hit", (double)noteInfo[x.note].hitTime), ("z0", x.z0), ("z1", x.z1),
                ("shown0_ms", Ms(x.shown0)), ("shown1_ms", Ms(shownTicks)),
                ("read0_ms", Ms(x.read0)), ("clock0", (double)x.clock0), ("read1_ms", Ms(x.read1)), ("clock1", (double)x.clock1),
                ("underruns", underruns), ("legacy", legacy));
        }
        crossings.Clear();
    }

    private static int AudioSystemUnderruns()
    {
        var game = GameInstance.Current;
        var audio = game?.GetSystem<AudioSystem>();
        return audio?.Device.Underruns ?? 0;
    }
}
