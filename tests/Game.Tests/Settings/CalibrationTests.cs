/*
 * Checks the calibration panel's timing against the position of its own looping clip rather than
 * against wall time. OpenCalibration stores an offset, opens the settings overlay and its panel,
 * and records each trigger of the note together with the clip position at that moment. The tests
 * then step frames by hand, 60 to the second, and compare the recorded positions, note heights and
 * volumes with values worked out from the two-second loop. The smoothing test needs no panel and
 * checks the arithmetic alone.
 */
using Gw.Engine;
using Xunit;
using Glimmerway.Audio;
using Glimmerway.UI;

namespace Glimmerway.Tests;

public class CalibrationPanelTests
{
    /// <summary>
    /// The queries run over the live list each time they are read, so they include whatever has
    /// been triggered up to then.
    /// </summary>
    private sealed class Landing
    {
        public readonly List<(string trigger, double clip)> Triggers = new();
        public IEnumerable<double> Explosions => Triggers.Where(t => t.trigger == "Explode").Select(t => t.clip);
        public int Rewinds => Triggers.Count(t => t.trigger == "Rewind");
    }

    /// <summary>
    /// The caller owns the returned rig and must dispose it, which the tests do with a discarded
    /// using variable.
    /// </summary>
    private static (SettingsRig r, CalibrationUI cal, Landing landing) OpenCalibration(int offset)
    {
        var r = new SettingsRig(store => store.Settings.Offset = offset);
        r.Open();
        var cal = r.Calibration;
        var landing = new Landing();
        // Subscribed before the click, because opening the panel already triggers the first
        // rewind.
        cal.NoteTriggered += t => landing.Triggers.Add((t, cal.audioSource.TimeAsDouble));
        r.Click("OpenCalibration");
        Assert.True(cal.IsShown);
        return (r, cal, landing);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(-250)]
    [InlineData(300)]
    public void TheNoteLandsOnTheBeatPlusTheOffsetToWithinOneStep(int offset)
    {
        var (r, cal, landing) = OpenCalibration(offset);
        using var _ = r;
        Assert.Equal(1.5f, cal.hitTime);
        r.H.Frame(60 * 5);   // two and a half loops of the two-second clip
        var hits = landing.Explosions.ToList();
        Assert.InRange(hits.Count, 2, 3);
        double expected = cal.hitTime + offset / 1000.0;
        // Brings the position into 0 to 2 s, for negative values too: an offset of -250 gives 1.25
        // and 300 gives 1.8.
        expected = (expected % 2.0 + 2.0) % 2.0;
        foreach (var at in hits) Assert.InRange(at, expected - Time.fixedDeltaTime, expected + Time.fixedDeltaTime);
        Assert.Equal(offset + "ms", cal.offsetText.Value);
    }

    [Fact]
    public void TheNoteComesDownFromAboveAndStaysOnTheLineAfterLanding()
    {
        var (r, cal, landing) = OpenCalibration(0);
        using var _ = r;
        var heights = new List<(double clip, float y)>();
        // 110 frames are about 1.83 s, so the clip does not wrap and its positions only rise.
        for (int i = 0; i < 110; i++)
        {
            r.H.Frame();
            heights.Add((cal.audioSource.TimeAsDouble, cal.note.Transform.LocalPosition.Y));
        }
        // Leaves out the start of the loop and the last 50 ms before the beat at 1.5 s.
        var falling = heights.Where(h => h.clip > 0.3 && h.clip < 1.45).ToList();
        Assert.All(falling, h => Assert.True(h.y > 0));
        for (int i = 1; i < falling.Count; i++) Assert.True(falling[i].y <= falling[i - 1].y + 1e-4f);
        Assert.All(heights.Where(h => h.clip > 1.53), h => Assert.Equal(0f, h.y));
        Assert.True(cal.exploded);
    }

    [Fact]
    public void EachLoopRewindsTheNoteOnce()
    {
        var (r, cal, landing) = OpenCalibration(20);
        using var _ = r;
        // With the offset of 20 ms the landings fall at 1.52, 3.52, 5.52 and 7.52 s, and the run
        // ends at 8.5 s, before a fifth.
        r.H.Frame(60 * 8 + 30);   // four loops and a quarter
        // One rewind at the start, then one at every wrap, each after the loop's explosion.
        Assert.Equal(5, landing.Rewinds);
        Assert.Equal(4, landing.Explosions.Count());
        var order = landing.Triggers.Select(t => t.trigger).ToList();
        Assert.Equal(new[] { "Rewind", "Explode", "Rewind", "Explode", "Rewind", "Explode", "Rewind", "Explode", "Rewind" }, order);
        // The first rewind comes from opening the panel, not from a wrap, so it is skipped.
        Assert.All(landing.Triggers.Where(t => t.trigger == "Rewind").Skip(1), t => Assert.InRange(t.clip, 0, 0.1));
    }

    [Fact]
    public void TheLandingFollowsTheOffsetButtonsWhileCalibrating()
    {
        var (r, cal, landing) = OpenCalibration(0);
        using var _ = r;
        // These 20 frames and the two of each click end well before 1.5 s, so even the first
        // landing must use the new offset.
        r.H.Frame(20);
        // The panel's own buttons: it covers the settings' ones.
        for (int i = 0; i < 10; i++) r.Click("NudgeOffset+10");
        Assert.Equal(100, r.F.Service<DataStore>().Settings.Offset);
        r.H.Frame(60 * 4);
        foreach (var at in landing.Explosions) Assert.InRange(at, 1.6 - Time.fixedDeltaTime, 1.6 + Time.fixedDeltaTime);
    }

    [Fact]
    public void MenuMusicIsLoweredToAThirdWhileCalibratingAndRaisedAfter()
    {
        var (r, cal, _) = OpenCalibration(20);
        using var __ = r;
        var bgm = r.F.Service<BgmController>();
        r.H.Frame(60);
        Assert.Equal(0.3f, bgm.Source.Volume, 4);
        Assert.True(cal.audioSource.IsPlaying);
        Assert.True(cal.audioSource.Loop);
        r.Click("CloseAndSync");
        r.H.Frame(60);
        Assert.Equal(1f, bgm.Source.Volume, 4);
        Assert.False(cal.IsShown);
        Assert.False(cal.audioSource.IsPlaying);   // hiding the panel silences its clip
    }

    [Fact]
    public void ThePanelHidesHalfASecondAfterItsCloseAndCanOpenAgain()
    {
        var (r, cal, landing) = OpenCalibration(20);
        using var _ = r;
        r.H.Frame(30);
        // Called directly, since a click would run frames of its own. 29 frames are 0.483 s, still
        // shown; 32 are 0.533 s, hidden.
        cal.CloseAndSync();
        r.H.Frame(29);
        Assert.True(cal.IsShown);
        r.H.Frame(3);
        Assert.False(cal.IsShown);
        r.Click("OpenCalibration");
        Assert.True(cal.IsShown);
        Assert.True(cal.audioSource.IsPlaying);
        Assert.InRange(cal.audioSource.Time, 0, 0.05);
    }

    [Fact]
    public void ClosingTheOverlayWhileCalibratingEndsTheCalibration()
    {
        var (r, cal, _) = OpenCalibration(20);
        using var __ = r;
        var bgm = r.F.Service<BgmController>();
        r.H.Frame(60);
        // Closes the overlay without the panel's own close, so the music must be raised again on
        // this path too.
        r.UI.Close();
        r.H.Frame(60);
        Assert.False(r.Loaded);
        Assert.Equal(1f, bgm.Source.Volume, 4);
    }

    [Fact]
    public void TheSmoothingLeadIsTheFiltersSteadyLag()
    {
        // A target falling steadily: the filtered height, aimed that far ahead, matches the target itself.
        float dt = 0.02f, k = 0.3f, lead = CalibrationUI.SmoothingLead(k, dt);
        Assert.Equal(0.7f / 0.3f * 0.02f, lead, 5);
        float y = 0f;
        // On a steady fall the filter trails by (1 - k) / k steps, here 2.33 steps or 0.047 s.
        // After 200 steps the starting error has died away and only that lag is left, which the
        // lead cancels.
        for (int n = 0; n < 200; n++)
        {
            float target = -2f * (n * dt + lead);
            y += (target - y) * k;
        }
        Assert.Equal(-2f * 199 * dt, y, 3);
        // With a factor of 1 the filter reaches its target in one step, so there is no lag to
        // lead.
        Assert.Equal(0f, CalibrationUI.SmoothingLead(1f, dt));
    }
}
