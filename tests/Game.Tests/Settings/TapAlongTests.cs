using Gw.Engine;
using Xunit;
using Glimmerway.UI;

namespace Glimmerway.Tests;

public class TapAlongTests
{
    // The shipped clip: two seconds, one beat at 1.5 s.
    private static readonly double[] shippedBeats = { 1.5 };
    /// <summary>
    /// Length of the loop in seconds. It is both the distance between successive beats and the
    /// modulus that turns a running time into a clip position.
    /// </summary>
    private const double LOOP = 2.0;

    /// <summary>Taps given as errors in ms against successive beats; "d" marks a bounce 50 ms after the tap before it.</summary>
    public static TheoryData<string, string, TapAlong.Verdict, int, int> Series => new()
    {
        // name, taps, verdict, offer (ms), dropped
        { "clean +40", "40 42 38 40 41 39 40 43 37 40 40 41 39 40 42 38", TapAlong.Verdict.Offered, 40, 0 },
        { "one outlier", "40 42 38 40 41 39 400 43 37 40 40 41 39 40 42 38 40", TapAlong.Verdict.Offered, 40, 1 },
        { "a double press", "25 27 23 d 25 26 24 25 28 22 25 25 26 24 25 27 23 25", TapAlong.Verdict.Offered, 25, 1 },
        { "early taps", "-30 -32 -28 -30 -31 -29 -30 -33 -27 -30 -30 -31 -29 -30 -32 -28", TapAlong.Verdict.Offered, -30, 0 },
        { "scattered", "40 -35 80 0 95 -20 60 10 -45 70 30 -10 90 5 -30 50", TapAlong.Verdict.Scattered, 0, 0 },
        { "too few", "40 40 40 40 40 40 40 40 40 40", TapAlong.Verdict.TooFew, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Series))]
    public void TapSeriesGiveTheirOffers(string name, string taps, TapAlong.Verdict verdict, int offer, int dropped)
    {
        var t = new TapAlong(shippedBeats, LOOP);
        double at = 0;
        int beat = 0;
        foreach (var tok in taps.Split(' '))
        {
            if (tok == "d")
            {
                // A bounce does not advance the beat, so the next number still belongs to the next
                // beat. In "23 d 25" from the third beat on, the taps come at 5.523, 5.573 and
                // 7.525 s.
                at += 0.05;
                t.Tap((at % LOOP), at);
                continue;
            }
            // The running time never wraps, only the position does: an error of 38 on the third
            // beat gives 1.5 + 4 + 0.038 = 5.538 s, at position 1.538.
            at = 1.5 + LOOP * beat++ + int.Parse(tok) / 1000.0;
            t.Tap(at % LOOP, at);
        }
        var e = t.Estimate();
        Assert.True(verdict == e.Verdict, $"{name}: {e.Verdict}");
        // The offer is compared only when one is made; the 0 listed with the other verdicts is not
        // checked.
        if (verdict == TapAlong.Verdict.Offered)
        {
            Assert.Equal(offer, e.OffsetMs);
            Assert.InRange(e.SpreadMs, 0, 10);
        }
        if (verdict == TapAlong.Verdict.Scattered) Assert.True(e.SpreadMs > TapAlong.MAX_SPREAD_MS, $"{name}: spread {e.SpreadMs}");
        Assert.Equal(dropped, e.Dropped);
    }

    [Fact]
    public void TapsAcrossTheLoopWrapCountAgainstTheBeatOfEitherLoop()
    {
        // A beat just before the wrap: late taps fall into the next loop, early ones before its end.
        var t = new TapAlong(new[] { 1.98 }, LOOP);
        double at = 0;
        for (int i = 0; i < 16; i++)
        {
            // The running times 2.025 and 2.015 of the first two taps become positions 0.025 and
            // 0.015, so these taps count against a beat of the loop before.
            at = 1.98 + LOOP * i + (i % 2 == 0 ? 0.045 : 0.035);   // 40 ms late on average, half of them past the wrap
            t.Tap(at % LOOP, at);
        }
        var e = t.Estimate();
        Assert.Equal(TapAlong.Verdict.Offered, e.Verdict);
        Assert.Equal(40, e.OffsetMs);
        // The errors alternate between 45 and 35 ms, each 5 ms from the offered 40.
        Assert.Equal("±5 ms", e.SpreadText);
        Assert.Equal(-40, t.ErrorMs(1.94), 6);
        // The nearest beat is sought across the wrap: 0.02 counts as 2.02, which is 40 ms after
        // 1.98.
        Assert.Equal(40, t.ErrorMs(0.02), 6);
    }

    [Fact]
    public void SteadyTapsReadOnceASixtiethGetAnOfferWhereverTheyFallBetweenTwoFrames()
    {
        // A steady player (a few ms of jitter) whose taps are read on a 60 Hz frame: the errors take two (or three)
        // values a frame apart, in any proportion, depending on where the true offset falls between two frames.
        const double frame = 1.0 / 60;
        var rng = new Random(7);
        for (int trueMs = -40; trueMs <= 60; trueMs += 1)
            foreach (int taps in new[] { 16, 24, 40 })
            {
                var t = new TapAlong(shippedBeats, LOOP);
                for (int i = 0; i < taps; i++)
                {
                    double pressed = 1.5 + LOOP * i + (trueMs + (rng.NextDouble() * 2 - 1) * 3) / 1000.0;
                    double read = Math.Ceiling(pressed / frame - 1e-9) * frame;
                    t.Tap(read % LOOP, read);
                }
                var e = t.Estimate();
                Assert.True(e.Verdict == TapAlong.Verdict.Offered, $"true offset {trueMs} ms, {taps} taps: {e.Verdict} (kept {e.Kept}, dropped {e.Dropped})");
                Assert.Equal(taps, e.Kept);
                Assert.InRange(e.OffsetMs, trueMs - 4, trueMs + 1000 * frame + 4);
            }
    }

    [Fact]
    public void SeveralBeatsPerLoopEachCount()
    {
        var t = new TapAlong(new[] { 0.0, 0.5, 1.0, 1.5 }, LOOP);
        Assert.Equal(10, t.ErrorMs(0.51), 6);
        // The nearest beat to 1.99 is the one at 0.0 of the next loop, 10 ms ahead, and not the
        // one at 1.5.
        Assert.Equal(-10, t.ErrorMs(1.99), 6);
        Assert.Equal(20, t.ErrorMs(1.02), 6);
    }

    [Fact]
    public void TheSpreadIsShownInWholeMilliseconds()
    {
        // A spread of 7.6 tells rounding from cutting off, which would show 7.
        var r = new TapAlong.Result(TapAlong.Verdict.Offered, 40, 7.6, 16, 0);
        Assert.Equal("±8 ms", r.SpreadText);
    }

    [Fact]
    public void ABadClipDescriptionIsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new TapAlong(shippedBeats, 0));
        // A beat at 3.0 s lies outside a loop of 2 s.
        Assert.Throws<ArgumentException>(() => new TapAlong(new[] { 3.0 }, LOOP));
    }
}

public class TapAlongPanelTests
{
    /// <summary>
    /// Presses the space bar 40 ms after every beat the player hears (the clip's position on the audio clock), as a
    /// script would, for <paramref name="beats"/> beats.
    /// </summary>
    private static void TapAfterEveryBeat(SettingsRig r, CalibrationUI cal, int beats, double lateSeconds)
    {
        int tapped = 0;
        double last = cal.audioSource.TimeAsDouble;
        // Allows one press per loop. Without it, every frame from the due moment to the wrap would
        // press again. The due moment must lie before the clip's end, or the position never
        // reaches it.
        bool armed = true;
        // The frame limit gives two loops more than the beats need at 60 frames a second: 16 beats
        // get 2160 frames, or 36 s. It also ends the loop if the clip does not play.
        for (int frame = 0; frame < 60 * 2 * (beats + 2) && tapped < beats; frame++)
        {
            double now = cal.audioSource.TimeAsDouble;
            if (now < last) armed = true;   // the clip wrapped
            last = now;
            // The key goes down at the next poll, during the frame that ends one frame from now.
            if (armed && now + 1.0 / 60 >= cal.hitTime + lateSeconds)
            {
                r.Input.TapKey(KeyCode.Space);
                armed = false;
                tapped++;
            }
            r.H.Frame();
        }
        r.H.Frame(2);
        Assert.Equal(beats, tapped);
    }

    [Fact]
    public void TappingFortyMillisecondsLateOffersFortyAndOnePressStoresIt()
    {
        using var r = new SettingsRig();
        r.Open();
        // The panel is still closed here; the rig finds it because its search includes inactive
        // objects.
        var cal = r.Calibration;
        r.Click("OpenCalibration");
        TapAfterEveryBeat(r, cal, 16, 0.040);
        var e = cal.Estimate;
        Assert.Equal(TapAlong.Verdict.Offered, e.Verdict);
        Assert.InRange(e.OffsetMs, 38, 42);
        Assert.Contains("ms", cal.tapText.Value);
        Assert.True(cal.applyTap.Interactable);
        r.Click("ApplyTapOffset");
        Assert.Equal(e.OffsetMs, r.F.Service<DataStore>().Settings.Offset);
        Assert.Equal(e.OffsetMs + "ms", r.UI.offsetText.Value);
        Assert.Single(r.Events("calibration"), e => e.GetProperty("action").GetString() == "apply");
        r.Click("CloseAndSync");
        r.H.Frame(40);
        r.Click("Close");
        r.H.Frame(40);
        // Applying changes only the live settings, so the preference is read after the overlay's
        // own Close.
        Assert.Equal(e.OffsetMs, PlayerPrefs.GetInt("offset"));
        Assert.Equal(e.OffsetMs, r.Events("settings").Single().GetProperty("offset").GetInt32());
    }

    [Fact]
    public void TheButtonStaysOffUntilSixteenTaps()
    {
        using var r = new SettingsRig();
        r.Open();
        var cal = r.Calibration;
        r.Click("OpenCalibration");
        TapAfterEveryBeat(r, cal, 15, 0.040);
        Assert.Equal(TapAlong.Verdict.TooFew, cal.Estimate.Verdict);
        Assert.False(cal.applyTap.Interactable);
        Assert.Equal("tap on the beat: 15 of 16", cal.tapText.Value);
        // Clicking the disabled button must leave the default offset in place.
        r.Click("ApplyTapOffset");
        Assert.Equal(Utils.GameConfig.DEFAULT_OFFSET, r.F.Service<DataStore>().Settings.Offset);
    }
}
