using Gw.Engine.Audio;
using Xunit;
using static Glimmerway.Tests.Chart.ChartSong;

namespace Glimmerway.Tests.Chart;

/// <summary>How a run ends when its music does not outlast its notes.</summary>
public class ChartAuditEndTests
{
    private static AudioClip Silence(float seconds) =>
        AudioClip.FromPcm("short", new float[(int)(seconds * AudioClip.Frequency) * 2], 2, AudioClip.Frequency);

    [Fact]
    public void MusicThatRunsOutBeforeTheLastNotesEndsTheRunButAPauseDoesNot()
    {
        // The last notes lie past the end of the music: once it stops, the clock reads 0 and they never pass the line.
        var song = new ChartSong { Music = Silence(3.2f) }.With(Run(6, 2f, 0.5f));
        using var f = new ChartFixture(song);
        var chart = f.Chart;
        f.Play();
        f.RunToMusicTime(1f);

        chart.Collapse();
        f.Frame(120);
        Assert.False(chart.IsDone); // suspended with notes left: the run waits
        Assert.True(chart.Enabled);

        chart.Continue();
        // The notes still ahead only ever come closer, also in the step in which the music stops.
        var prev = chart.notes.Select(n => n.Transform.LocalPosition.Z).ToArray();
        bool receded = false;
        f.AfterStep = () =>
        {
            for (int i = 0; i < prev.Length; i++)
            {
                float z = chart.notes[i].Transform.LocalPosition.Z;
                receded |= z > prev[i] + 1e-4f;
                prev[i] = z;
            }
        };
        Assert.True(f.RunUntil(() => chart.IsDone, 60 * 10));
        Assert.False(receded);
        Assert.False(chart.Enabled); // the controller's game over ran
        Assert.True(chart.PBuffer < chart.notes.Count - 1);
    }
}
