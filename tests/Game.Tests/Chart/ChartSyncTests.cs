using Gw.Engine;
using Gw.Engine.Audio;
using Xunit;
using Glimmerway.Gameplay.Chart;

namespace Glimmerway.Tests;

/// <summary>The chart against what the audio device actually played.</summary>
public class ChartSyncTests
{
    private const int OFFSET_MS = 35;
    private const double TOLERANCE = 0.001;
    // Clip frame i holds (i + 1) / 2^22 on the left and 0.5 on the right: their ratio names the frame at any volume.
    private const double RAMP_SCALE = 1 << 22;

    private static AudioClip Ramp(double seconds)
    {
        int frames = (int)(seconds * AudioClip.FREQUENCY);
        var pcm = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            pcm[2 * i] = (float)((i + 1) / RAMP_SCALE);
            pcm[2 * i + 1] = 0.5f;
        }
        return AudioClip.FromPcm("ramp", pcm, 2, AudioClip.FREQUENCY);
    }

    /// <summary>
    /// A whole chart is played with a pause and a resume (with its fade-in) in the middle. Each note must cross the
    /// judgement line when the device has played exactly the note's sheet time plus the offset; its target depth,
    /// recovered from how far the chart moves the note in a step, one glide lag earlier (the lead that keeps the
    /// glide on the note); the depth it is drawn at in each frame, too; and the device must have played every sample of
    /// the clip once, in order.
    /// </summary>
    [Fact]
    public void EveryNoteReachesTheLineWhenTheDeviceHasPlayedItsHitTimeAcrossAPause()
    {
        var sheet = new List<float>();
        for (int i = 0; i < 60; i++) sheet.Add(2f + i * 0.63f + (i % 4) * 0.07f);
        var song = new ChartSong { OffsetMs = OFFSET_MS, Velocity = -10f, Music = Ramp(45) };
        song.Notes.AddRange(sheet.Select(t => ChartSong.Note(t)));
        using var f = new ChartFixture(song);
        var chart = f.Chart;
        int n = chart.notes.Count;
        Assert.Equal(60, n);

        // What the device has played: the clip frame of the last output sample, and any jump in the sequence.
        long lastFrame = -1;
        var jumps = new List<(long from, long to)>();
        ((VirtualAudioDevice)f.Audio.Device).Output = block =>
        {
            for (int k = 0; k + 1 < block.Length; k += 2)
            {
                if (block[k + 1] == 0f) continue;
                long frame = (long)Math.Round(block[k] / block[k + 1] * 0.5 * RAMP_SCALE) - 1;
                if (frame != lastFrame + 1) jumps.Add((lastFrame, frame));
                lastFrame = frame;
            }
        };

        // Per step: each windowed note's target depth, undone from the chart's smoothing, against the device position.
        float blend = MathF.Min(1f, ChartController.SMOOTHING_RATE * f.Game.Time.FixedDeltaTime);
        var zBefore = new float[n];
        int windowStart = 0, windowEnd = 0;
        var samples = Enumerable.Range(0, n).Select(_ => new List<(double played, double target, double z)>()).ToArray();
        f.BeforeStep = () =>
        {
            for (int i = 0; i < n; i++) zBefore[i] = chart.notes[i].Transform.LocalPosition.Z;
            windowStart = chart.PBuffer;
            windowEnd = Math.Min(n, chart.PBuffer + chart.BufferSize);
        };
        f.AfterStep = () =>
        {
            if (!chart.IsPlaying) return;
            // The device has played up to the frame; the step stands for its own time, up to a step earlier.
            var time = f.Game.Time;
            double played = (lastFrame + 1) / (double)AudioClip.FREQUENCY - (time.FrameTimeAsDouble - time.TimeAsDouble);
            for (int i = windowStart; i < windowEnd; i++)
            {
                float z = chart.notes[i].Transform.LocalPosition.Z;
                samples[i].Add((played, zBefore[i] + (z - zBefore[i]) / (double)blend, z));
            }
        };

        // Per frame: the depth each note was drawn at. Without a window a frame is shown at its own time, when the
        // device has played up to its end.
        var drawn = Enumerable.Range(0, n).Select(_ => new List<(double played, double depth)>()).ToArray();
        f.Host.AfterFrame = () =>
        {
            if (!chart.IsPlaying) return;
            double played = (lastFrame + 1) / (double)AudioClip.FREQUENCY;
            for (int i = 0; i < n; i++)
            {
                float z = chart.DrawnDepth(i);
                if (!float.IsNaN(z)) drawn[i].Add((played, z));
            }
        };

        f.Frame(10);
        f.Play();
        f.RunToMusicTime(19.8f);
        chart.Collapse();
        float pausedAt = f.MusicTime;
        long pausedFrame = lastFrame;
        f.Frame(150);
        Assert.Equal(pausedAt, f.MusicTime);
        Assert.Equal(pausedFrame, lastFrame);
        Assert.Equal(0f, chart.EventTimeScale);
        chart.Continue();
        Assert.Equal(1f, chart.EventTimeScale);
        f.RunToMusicTime(41.5f);

        Assert.Empty(jumps);
        Assert.Empty(f.Errors);
        for (int i = 0; i < n; i++)
        {
            double hit = sheet[i] + OFFSET_MS / 1000.0;
            Assert.Equal((float)(OFFSET_MS / 1000f + sheet[i]), chart.hitTime[i]);
            double lead = SmoothFollow.Lead(ChartController.SMOOTHING_RATE, f.Game.Time.FixedDeltaTime);
            AssertCrossing(i, "target depth", samples[i].Select(x => (x.played, x.target)).ToList(), hit - lead);
            AssertCrossing(i, "depth", samples[i].Select(x => (x.played, x.z)).ToList(), hit);
            AssertCrossing(i, "drawn depth", drawn[i], hit);
        }
        Assert.Equal(n, f.Model.Record.Miss);
    }

    /// <summary>
    /// The trace's "shown" line is for a note drawn at the line: crossing it between two frames, or caught a frame's
    /// travel short of it. Pauses (and the frames while paused) stop the drawing of notes far up the road; none of
    /// them may be reported.
    /// </summary>
    [Fact]
    public void OnlyNotesDrawnAtTheLineAreReportedShownAcrossPauses()
    {
        var sheet = Enumerable.Range(0, 40).Select(i => 2f + i * 0.41f).ToList();
        var song = new ChartSong { Velocity = -10f, Music = Ramp(25) };
        song.Notes.AddRange(sheet.Select(t => ChartSong.Note(t)));
        using var f = new ChartFixture(song);
        var chart = f.Chart;
        var shown = new List<(int note, float z0, float z1)>();
        Glimmerway.Trace.Current.Listen((evt, fields) =>
        {
            if (evt != "shown") return;
            float F(string k) => Convert.ToSingle(fields.First(x => x.key == k).value);
            shown.Add(((int)fields.First(x => x.key == "note").value, F("z0"), F("z1")));
        });
        // Every other note is caught just short of the line, as a player's catch would; those are reported too.
        var caught = new HashSet<int>();
        f.AfterStep = () =>
        {
            if (!chart.IsRunning) return;
            for (int i = 0; i < chart.notes.Count; i += 2)
            {
                var go = chart.notes[i];
                float z = go.Transform.LocalPosition.Z;
                if (!go.ActiveSelf || z <= 0f || z > 0.1f || caught.Contains(i)) continue;
                caught.Add(i);
                chart.DeactivateNote(go);
            }
        };
        f.Frame(10);
        f.Play();
        foreach (float pauseAt in new[] { 5.3f, 9.1f, 13.7f })
        {
            f.RunToMusicTime(pauseAt);
            chart.Collapse();
            f.Frame(30);
            chart.Continue();
        }
        f.RunToMusicTime(20f);
        Assert.NotEmpty(shown);
        foreach (var (note, z0, z1) in shown)
        {
            // Crossed between its two frames, or short of the line by no more than the frame's own travel.
            bool atTheLine = z1 <= 0f || (z0 > z1 && z1 <= (z0 - z1) * ChartController.SHOWN_AT_LINE_FRAMES);
            Assert.True(atTheLine, $"note {note} reported shown at depths {z0} and {z1}, far from the line");
        }
        Assert.Equal(shown.Count, shown.Select(s => s.note).Distinct().Count());
        Assert.NotEmpty(caught);
        Assert.All(caught, c => Assert.Contains(shown, s => s.note == c));
    }

    /// <summary>The device position at which a depth, sampled per step, went from above the line to on or below it.</summary>
    private static void AssertCrossing(int note, string what, List<(double played, double depth)> s, double expected)
    {
        int k = Enumerable.Range(0, Math.Max(0, s.Count - 1)).FirstOrDefault(j => s[j].depth > 0 && s[j + 1].depth <= 0, -1);
        Assert.True(k >= 0, $"note {note}: its {what} never crossed the line");
        var (p0, d0) = s[k];
        var (p1, d1) = s[k + 1];
        double crossing = p0 + (p1 - p0) * d0 / (d0 - d1);
        Assert.True(Math.Abs(crossing - expected) <= TOLERANCE,
            $"note {note}: its {what} crossed the line when the device had played {crossing:0.00000} s, expected at {expected:0.00000} s");
    }
}
