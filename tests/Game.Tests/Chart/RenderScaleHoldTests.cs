/*
 * Checks when RenderScaleHold.CatchHeavy calls a song position heavy, from note lists that carry
 * only hit times.
 */
using Xunit;
using Glimmerway.Visuals;

namespace Glimmerway.Tests;

public class RenderScaleHoldTests
{
    private static List<ChartController.NoteInfo> Notes(params float[] hits) => hits.Select(h => new ChartController.NoteInfo { hitTime = h }).ToList();

    [Theory]
    // notes a quarter second apart from 10 s to 11.25 s (six of them): heavy from 10.25 s to 11 s
    [InlineData(9.0f, false)]
    [InlineData(10.25f, true)]
    [InlineData(10.6f, true)]
    [InlineData(11.0f, true)]
    [InlineData(11.3f, false)]
    [InlineData(14.0f, false)]
    public void ManyNotesWithinASecondEitherSideHoldTheScale(float t, bool heavy)
    {
        // At 11 s the span from 10 to 12 s holds six notes; at 11.3 s only four remain.
        var notes = Notes(2f, 5f, 10f, 10.25f, 10.5f, 10.75f, 11f, 11.25f, 13f);
        Assert.Equal(heavy, RenderScaleHold.CatchHeavy(notes, t));
    }

    [Fact]
    public void AnEvenlySpacedSongBelowThreeNotesASecondNeverHolds()
    {
        // Notes 0.45 s apart put at most five in two seconds; 200 of them reach 89.55 s.
        var notes = Notes(Enumerable.Range(0, 200).Select(i => i * 0.45f).ToArray());
        for (float t = 0; t < 90; t += 0.1f) Assert.False(RenderScaleHold.CatchHeavy(notes, t), $"held at {t:0.0} s");
    }
}
