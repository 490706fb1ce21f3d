/*
 * Drives rewarded trailers, interstitial cards and banners through an AdRig, which runs the game
 * forward with Seconds and Await and collects callbacks, analytics and log lines for the asserts.
 * An interstitial goes through load, ready, show and close, and the tests check the callbacks, the
 * frozen game and the close rules along that path. Failure tests hand the rig a content folder
 * made by Broken, a stalling server, no server or an offline network state. A show opens the view
 * within the call itself, but its timers and the fade need Seconds to move on.
 */
using System.Text.Json;
using Glimmerway.HouseAds;
using Gw.Engine;
using Vorin.Services;
using Xunit;

namespace Glimmerway.Tests.Services;

/// <summary>
/// The house ad network against a real content server: creatives loaded, checked and decoded; trailers and cards on
/// screen on real time; load failures with their reasons and retries; fill rate, load delay and the interstitial gap.
/// </summary>
public sealed class HouseAdNetworkTests
{
    /// <summary>
    /// Sets the values that the analytics events of a show must carry. They come out as text, so
    /// Level = 8 is expected as "8".
    /// </summary>
    private static void Context(AdRig rig)
    {
        rig.Context.SongId = "gw-canonind";
        rig.Context.SongName = "canonind";
        rig.Context.Screen = "home";
        rig.Context.Level = 8;
        rig.Context.Type = "unlocksong";
    }

    [Fact]
    public void ATrailerWatchedToItsEndRewardsWhileTheGameIsFrozenAndTheNextOneLoads()
    {
        using var rig = new AdRig();
        Assert.True(rig.Await(() => rig.Rewarded.RewardedVideoAvailability), "no trailer loaded");
        var unit = rig.Host.Rewarded;
        Assert.NotNull(unit.Creative);
        // The clip lasts 8 s, yet the trailer below has ended by 2.5 + 2.6 = 5.1 s, so the clip's
        // length does not decide when the reward is due.
        Assert.InRange(unit.Clip.Length, 8.0 - 1e-3, 8.0 + 1e-3);
        Context(rig);

        // Stands for the game's own music. Its 60 s outlast the test, so if it is not playing
        // after the ad, the ad stopped it.
        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.Clip = Gw.Engine.Audio.AudioClip.Silence("music", 60);
        music.Play();
        rig.Rewarded.ShowRewardedVideo();
        // Shown on the frame of the call, above everything, with the game frozen and the trailer's sound playing.
        Assert.True(rig.View.IsOpen);
        Assert.Equal(HouseAdKind.Rewarded, rig.View.Kind);
        Assert.Equal(0f, rig.Game.Time.TimeScale);
        Assert.True(AudioListener.pause);
        Assert.True(rig.View.CloseButtonVisible);
        Assert.True(rig.View.Audio.IsPlaying);
        double gameTime = rig.Game.Time.TimeAsDouble;

        // Moves real time on while the time scale is 0. Game time must stay exactly equal, and the
        // trailer's own sound must advance although the listener is paused.
        rig.Seconds(2.5);
        Assert.Equal(3, rig.View.SecondsLeft);
        Assert.Equal(gameTime, rig.Game.Time.TimeAsDouble);
        Assert.InRange(rig.View.Audio.Time, 2.3f, 2.7f);
        Assert.DoesNotContain("rewarded ended", rig.Happened);
        rig.Seconds(2.6);
        Assert.Contains("rewarded ended", rig.Happened);
        Assert.DoesNotContain("rewarded closed", rig.Happened);
        // Waits out the pause after the reward and the fade, with 0.1 s to spare for the frames in
        // which they end.
        rig.Seconds(HouseAdView.REWARD_BEAT_SECONDS + HouseAdView.FADE_SECONDS + 0.1);
        Assert.False(rig.View.IsOpen);
        // Everything before the opening belongs to loading and is skipped. The rest is compared
        // whole, so the order matters: the reward has to come after the end and before the close.
        Assert.Equal(new[] { "rewarded opened", "rewarded available False", "rewarded ended", "rewarded rewarded DefaultRewardedVideo", "rewarded closed" },
            rig.Happened.SkipWhile(h => h != "rewarded opened"));
        Assert.Equal(1f, rig.Game.Time.TimeScale);
        Assert.False(AudioListener.pause);
        Assert.True(music.IsPlaying);

        var names = rig.Analytics.Select(a => a.name).ToList();
        Assert.Equal(new[] { "videoads_show_ready", "videoads_show", "videoads_finish" }, names.Where(n => n.StartsWith("videoads_")));
        foreach (var (_, values) in rig.Analytics.Where(a => a.name.StartsWith("videoads_")))
            Assert.Equal(("gw-canonind", "canonind", "home", "8", "unlocksong"),
                (values["song_id"], values["song_name"], values["screen"], values["level"], values["type"]));

        // The next trailer is fetched at once (another creative of the list).
        Assert.True(rig.Await(() => rig.Rewarded.RewardedVideoAvailability), "no second trailer");
    }

    [Fact]
    public void ATrailerClosedBeforeItsEndForfeitsTheReward()
    {
        using var rig = new AdRig();
        Assert.True(rig.Await(() => rig.Rewarded.RewardedVideoAvailability));
        rig.Rewarded.ShowRewardedVideo();
        rig.Seconds(1);
        rig.View.PressClose();
        // Leaves time for the fade, since the view is still open just after the press.
        rig.Seconds(0.5);
        Assert.False(rig.View.IsOpen);
        Assert.Contains("rewarded closed", rig.Happened);
        Assert.DoesNotContain(rig.Happened, h => h.StartsWith("rewarded rewarded") || h == "rewarded ended");
        Assert.Equal(1f, rig.Game.Time.TimeScale);
        Assert.DoesNotContain(rig.Analytics, a => a.name == "videoads_finish");
    }

    [Fact]
    public void WhileAnAdIsUpTheScreenBeneathSeesNoKeysAndEscapeClosesItOnceItMayBeClosed()
    {
        using var rig = new AdRig();
        var keys = InputSystem.Scripted(rig.Game);
        var seen = new List<string>();
        // Plays a screen under the ad that listens for the same key. It must miss both the Escape
        // that does nothing and the one that closes the ad, and see only the third, pressed when
        // the view is gone.
        var probe = new GameObject("Probe").AddComponent<KeyProbe>();
        probe.Seen = seen;
        rig.Interstitial.LoadInterstitial();
        Assert.True(rig.Await(() => rig.Interstitial.IsInterstitialReady));
        rig.Interstitial.ShowInterstitial();
        keys.TapKey(KeyCode.Escape);
        rig.Seconds(0.5);
        Assert.True(rig.View.IsOpen); // no close button yet: Escape does nothing
        rig.Seconds(3);
        keys.TapKey(KeyCode.Escape);
        rig.Seconds(0.5);
        Assert.False(rig.View.IsOpen);
        Assert.Empty(seen);
        keys.TapKey(KeyCode.Escape);
        rig.Seconds(0.1);
        Assert.Equal(new[] { "Escape" }, seen);
    }

    private sealed class KeyProbe : Behaviour
    {
        public List<string> Seen;
        public override void Update()
        {
            if (Gw.Engine.Input.GetKeyDown(KeyCode.Escape)) Seen.Add("Escape");
        }
    }

    [Fact]
    public void AnInterstitialCardOffersItsCloseAfterThreeSecondsAndTheNextWaitsOutTheGap()
    {
        using var rig = new AdRig(settings: new HouseAdSettings { MinInterstitialGapSeconds = 60 });
        rig.Interstitial.LoadInterstitial();
        Assert.True(rig.Await(() => rig.Interstitial.IsInterstitialReady), "no interstitial loaded");
        rig.Interstitial.ShowInterstitial();
        Assert.True(rig.View.IsOpen);
        Assert.Equal(HouseAdKind.Interstitial, rig.View.Kind);
        Assert.True(rig.View.Audio.IsPlaying);
        Assert.Equal(0f, rig.Game.Time.TimeScale);
        // The close is tried on both sides of the 3 s mark: at 2.9 s the button is hidden and a
        // press has no effect, at 3.1 s the button is there and the press works.
        rig.Seconds(2.9);
        Assert.False(rig.View.CloseButtonVisible);
        rig.View.PressClose();
        rig.Seconds(0.2);
        Assert.True(rig.View.IsOpen);
        Assert.True(rig.View.CloseButtonVisible);
        rig.View.PressClose();
        rig.Seconds(0.3);
        Assert.False(rig.View.IsOpen);
        Assert.Equal(1f, rig.Game.Time.TimeScale);
        Assert.Equal(new[] { "fullads_request", "fullads_show", "fullads_finish" },
            rig.Analytics.Select(a => a.name).Where(n => n is "fullads_request" or "fullads_show" or "fullads_finish"));
        // Interstitial events leave out the "type" value that the trailer events carry.
        Assert.DoesNotContain(rig.Analytics, a => a.name.StartsWith("fullads_") && a.values.ContainsKey("type"));

        // Loaded again, but inside the gap it counts as not ready, and a show is refused as "not ready".
        rig.Interstitial.LoadInterstitial();
        // HasLoaded tells that the card is there, while IsInterstitialReady also takes the gap
        // into account. About 3.4 s have gone since the opening, so with a limit of 50 the checks
        // below still fall inside the 60 s gap.
        Assert.True(rig.Await(() => rig.Host.Interstitial.HasLoaded, 50));
        Assert.False(rig.Interstitial.IsInterstitialReady);
        // Called on the network directly, past the wrapper, to show that the network itself
        // refuses a show inside the gap.
        HouseAdNetwork.ShowInterstitial();
        Assert.Contains(rig.Analytics, a => a.name == "fullads_show_notready");
        Assert.False(rig.View.IsOpen);
        Assert.True(rig.Await(() => rig.Interstitial.IsInterstitialReady, 70));
        // The gap runs from the opening of the last card, not from its close. A card opened at 2 s
        // makes the next one ready at 62 s, give or take 0.05 s, in unscaled time.
        Assert.InRange(rig.Events.Last(e => e.what == "interstitial opened").t + 60 - rig.Game.Time.UnscaledTime, -0.05, 0.05);
    }

    [Fact]
    public void AClosedInterstitialLoadsTheNextSoThatEveryRequestOutsideTheGapShowsOne()
    {
        using var rig = new AdRig(settings: new HouseAdSettings { MinInterstitialGapSeconds = 0 });
        rig.Interstitial.LoadInterstitial();
        for (int shown = 0; shown < 3; shown++)
        {
            // Nobody asks for a load after the first: the unit fetches its next card when the shown one closes.
            Assert.True(rig.Await(() => rig.Interstitial.IsInterstitialReady), $"no interstitial ready for request {shown + 1}");
            rig.Interstitial.ShowInterstitial();
            Assert.True(rig.View.IsOpen, $"request {shown + 1} showed nothing");
            // Just past the 3 s for which the close is held back; an earlier press would leave the
            // card open.
            rig.Seconds(3.1);
            rig.View.PressClose();
            rig.Seconds(0.3);
            Assert.False(rig.View.IsOpen);
        }
        Assert.Equal(3, rig.Analytics.Count(a => a.name == "fullads_show"));
    }

    /// <summary>
    /// Each row gives a fault, the expected error code and a part of the first failure's
    /// description. The fault must be spelled as in Broken: a name without a case there would
    /// quietly give an empty ads folder.
    /// </summary>
    public static IEnumerable<object[]> BrokenServers() => new[]
    {
        new object[] { "gone", HouseAdErrors.LOAD_FAILED, "the ads manifest could not be downloaded" },
        new object[] { "no ads folder", HouseAdErrors.LOAD_FAILED, "the ads manifest could not be downloaded" },
        new object[] { "manifest not JSON", HouseAdErrors.LOAD_FAILED, "not JSON" },
        new object[] { "empty manifest", HouseAdErrors.NO_FILL, "no ads" },
        new object[] { "damaged clip", HouseAdErrors.LOAD_FAILED, "is damaged" },
        new object[] { "undecodable clip", HouseAdErrors.LOAD_FAILED, "could not be decoded" },
        new object[] { "no fill", HouseAdErrors.NO_FILL, "No fill" },
    };

    [Theory]
    [MemberData(nameof(BrokenServers))]
    public void ALoadThatFailsReportsItsReasonAndRetriesAfterLongerAndLongerPauses(string fault, int code, string reason)
    {
        var folder = Path.Combine(Path.GetTempPath(), "gw-ads-" + Guid.NewGuid().ToString("N"));
        try
        {
            string content = Broken(fault, folder);
            using var rig = new AdRig(content, new HouseAdSettings { FillRate = fault == "no fill" ? 0f : 1f });
            // Has to be on before the load is asked for, or the first load would be missing from
            // the trace and the pairs compared below would shift.
            Trace.Current.Capture = true;
            var failures = new List<(double t, HouseAdError e)>();
            HouseAdNetwork.Events.InterstitialLoadFailed += e => failures.Add((rig.Game.Time.UnscaledTime, e));
            int messages = 0;
            rig.Interstitial.onInterstitialAdLoadFailedEvent += _ => messages++;
            rig.Interstitial.LoadInterstitial();
            // Three failures need two pauses, 2 s and 4 s, so they fit well within the limit of
            // 40.
            Assert.True(rig.Await(() => failures.Count >= 3, 40), $"{failures.Count} failures");
            Assert.All(failures, f => Assert.Equal(code, f.e.Code));
            Assert.Contains(reason, failures[0].e.Description);
            Assert.Equal(failures.Count, messages);
            Assert.Contains(rig.Analytics, a => a.name == "fullads_request_failed");
            // The same fault keeps the trailer unit from loading as well.
            Assert.Equal(0, rig.Host.Rewarded.HasLoaded ? 1 : 0);

            // Each retry starts a fixed pause after the failure before it: 2 s, then 4 s.
            var trace = Trace.Current.Lines.Select(l => JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("event").GetString() == "ad" && e.GetProperty("unit").GetString() == "interstitial").ToList();
            var starts = trace.Where(e => e.GetProperty("action").GetString() == "load").Select(e => e.GetProperty("t").GetDouble()).ToList();
            var fails = trace.Where(e => e.GetProperty("action").GetString() == "load_failed").Select(e => e.GetProperty("t").GetDouble()).ToList();
            // Pairs each failure with the load that follows it. A failure at 1.00 s allows the
            // next load from 2.98 s to 3.04 s, which leaves room for the frame on which the pause
            // is noticed.
            Assert.InRange(starts[1] - fails[0], 2.0 - 0.02, 2.0 + 0.04);
            Assert.InRange(starts[2] - fails[1], 4.0 - 0.02, 4.0 + 0.04);
        }
        finally
        {
            // The rig lives inside the try block and is disposed before this runs. For "gone" the
            // folder was never made, so the delete throws and is ignored.
            try { Directory.Delete(folder, true); } catch { }
        }
    }

    /// <summary>A content folder with the fault; null for a server that is not there at all.</summary>
    private static string Broken(string fault, string folder)
    {
        if (fault == "gone") return null;
        Directory.CreateDirectory(Path.Combine(folder, "ads"));
        var bundled = Path.Combine(AdRig.BundledContent, "ads");
        string manifest = File.ReadAllText(Path.Combine(bundled, "manifest.json"));
        switch (fault)
        {
            case "no ads folder":
                // The folder was made above for the other cases. It is still empty, so the plain
                // delete works.
                Directory.Delete(Path.Combine(folder, "ads"));
                break;
            case "manifest not JSON":
                File.WriteAllText(Path.Combine(folder, "ads", "manifest.json"), "{ \"creatives\": [ ");
                break;
            case "empty manifest":
                // Valid JSON with nothing in it, which must count as no fill and not as a failed
                // load.
                File.WriteAllText(Path.Combine(folder, "ads", "manifest.json"), "{ \"version\": 1, \"creatives\": [] }");
                break;
            case "damaged clip":
            case "undecodable clip":
            case "no fill":
                File.WriteAllText(Path.Combine(folder, "ads", "manifest.json"), manifest);
                foreach (var clip in Directory.GetFiles(bundled, "*.mp3"))
                {
                    var bytes = File.ReadAllBytes(clip);
                    // XOR with a value other than zero changes the byte whatever it was. The size
                    // stays right, so only the hash in the manifest gives the damage away.
                    if (fault == "damaged clip") bytes[bytes.Length / 2] ^= 0x55;
                    File.WriteAllBytes(Path.Combine(folder, "ads", Path.GetFileName(clip)), bytes);
                }
                if (fault == "undecodable clip")
                {
                    // Not an MP3 at all, but listed with its true size and hash: only the decoder can tell.
                    using var doc = JsonDocument.Parse(manifest);
                    var junk = new byte[4096];
                    // The fixed seed gives the same bytes on each run.
                    new Random(7).NextBytes(junk);
                    string hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(junk)).ToLowerInvariant();
                    // All entries can share one size and hash because each clip file is
                    // overwritten with the same bytes. The clip names are kept so that the
                    // manifest still points at existing files. The query runs inside the
                    // string.Join below, while doc is still open.
                    var list = doc.RootElement.GetProperty("creatives").EnumerateArray().Select(c =>
                        $"{{ \"songId\": \"{c.GetProperty("songId").GetString()}\", \"title\": \"x\", \"clip\": \"{c.GetProperty("clip").GetString()}\", \"size\": 4096, \"sha256\": \"{hash}\" }}");
                    File.WriteAllText(Path.Combine(folder, "ads", "manifest.json"), "{ \"creatives\": [" + string.Join(",", list) + "] }");
                    foreach (var clip in Directory.GetFiles(Path.Combine(folder, "ads"), "*.mp3")) File.WriteAllBytes(clip, junk);
                }
                break;
        }
        return folder;
    }

    [Fact]
    public void AManifestThatStallsIsAbandonedWithTheDownloadsTimeOutAsTheReason()
    {
        // Serves the real manifest but stalls on the way, so the timeout is the only thing wrong
        // with the download.
        using var server = new TinyHttpServer { Body = File.ReadAllBytes(Path.Combine(AdRig.BundledContent, "ads", "manifest.json")), StallAfter = 40 };
        using var rig = new AdRig(baseUrl: server.Url("Glimmerway/"));
        var failures = new List<HouseAdError>();
        HouseAdNetwork.Events.InterstitialLoadFailed += failures.Add;
        double start = rig.Game.Time.TimeAsDouble;
        rig.Interstitial.LoadInterstitial();
        Assert.True(rig.Await(() => failures.Count > 0, 30));
        Assert.Equal(HouseAdErrors.LOAD_FAILED, failures[0].Code);
        Assert.Equal("the ads manifest could not be downloaded: " + DownloadHelper.ERROR_TIMEOUT, failures[0].Description);
        // Shows that the load really waited for the timeout and did not fail early for another
        // reason. Game time can be used here because no ad is up to freeze it.
        Assert.True(rig.Game.Time.TimeAsDouble - start >= Utils.GameConfig.DEFAULT_DOWNLOAD_TIMEOUT);
        server.Release.Release(10);
    }

    [Fact]
    public void TheLoadDelayHoldsReadinessBackAndAFillRateOfOneAlwaysFills()
    {
        using var rig = new AdRig(settings: new HouseAdSettings { LoadDelaySeconds = 3, FillRate = 1 });
        Trace.Current.Capture = true;
        double asked = rig.Game.Time.UnscaledTime;
        rig.Interstitial.LoadInterstitial();
        Assert.True(rig.Await(() => rig.Interstitial.IsInterstitialReady));
        // Takes the time from the recorded event, not from the moment Await returns, which may be
        // later.
        double ready = rig.Events.First(e => e.what == "interstitial ready").t;
        Assert.True(ready - asked >= 3.0, $"ready after {ready - asked:0.00} s");
        Assert.DoesNotContain(rig.Happened, h => h.StartsWith("interstitial load failed"));
    }

    [Fact]
    public void OfflineTheTrailerFailsAtOnceWithTheNetworkStateAndLoadsReportNoInternet()
    {
        using var rig = new AdRig();
        rig.Game.ReachabilityOverride = () => NetworkReachability.NotReachable;
        string failure = "none";
        rig.Rewarded.onVideoAdShowFailedEvent += m => failure = m;
        // Cleared by hand so that the show finds no trailer. The failure then has to arrive within
        // the call, as no frame runs before the assert.
        rig.Rewarded.RewardedVideoAvailability = false;
        rig.Rewarded.ShowRewardedVideo();
        Assert.Equal("NotReachable", failure);
        Assert.Contains(rig.Analytics, a => a.name == "videoads_show_notready");
        Assert.False(rig.Rewarded.Showing);

        var errors = new List<HouseAdError>();
        HouseAdNetwork.Events.InterstitialLoadFailed += errors.Add;
        rig.Interstitial.LoadInterstitial();
        rig.Seconds(0.1);
        // Single also proves that no retry came within the 0.1 s.
        Assert.Equal(HouseAdErrors.NO_INTERNET, Assert.Single(errors).Code);
    }

    [Fact]
    public void WithTheServerGoneShowsTimeOutAfterFiveSecondsForTrailersAndTenForCards()
    {
        using var rig = new AdRig(content: null);
        string videoFailure = null, cardFailure = null;
        double start = rig.Game.Time.UnscaledTime, videoAt = 0, cardAt = 0;
        rig.Rewarded.onVideoAdShowFailedEvent += m => { videoFailure = m; videoAt = rig.Game.Time.UnscaledTime; };
        // Ordinary load failures raise this same event while the card waits, so only the one with
        // the text "Timeout" is taken.
        rig.Interstitial.onInterstitialAdLoadFailedEvent += m => { if (m == "Timeout") { cardFailure = m; cardAt = rig.Game.Time.UnscaledTime; } };
        rig.Rewarded.ShowRewardedVideo();
        // If this call were not ignored, a second videoads_show_notready would break the Single
        // check below.
        rig.Rewarded.ShowRewardedVideo(); // ignored while the first waits
        rig.Interstitial.ShowInterstitial();
        // Waiting for the card is enough: its limit is 10 s, so the trailer's 5 s have already run
        // out by then.
        Assert.True(rig.Await(() => cardFailure != null, 20));
        Assert.Equal("Timeout", videoFailure);
        Assert.InRange(videoAt - start, 5.0, 5.1);
        Assert.InRange(cardAt - start, 10.0, 10.1);
        Assert.Single(rig.Analytics, a => a.name == "videoads_show_notready");
        Assert.Contains(rig.Analytics, a => a.name == "fullads_request_failed");
    }

    [Fact]
    public void TwoQuickShowRequestsShowOneTrailer()
    {
        using var rig = new AdRig();
        Assert.True(rig.Await(() => rig.Rewarded.RewardedVideoAvailability));
        rig.Rewarded.ShowRewardedVideo();
        rig.Rewarded.ShowRewardedVideo();
        rig.Seconds(0.1);
        Assert.Single(rig.Happened, "rewarded opened");
        // A show while one is on screen is refused by the network as well.
        HouseAdNetwork.ShowRewardedVideo();
        Assert.Contains(rig.Happened, h => h.StartsWith("rewarded show failed " + HouseAdErrors.SHOW_WHILE_SHOWING));
        Assert.True(rig.View.IsOpen);
    }

    [Fact]
    public void TheRealAdManagerUnlocksThroughAWatchedTrailer()
    {
        using var rig = new AdRig();
        Assert.True(rig.Await(() => rig.Rewarded.RewardedVideoAvailability));
        var order = new List<string>();
        // The callbacks are told apart by position alone, so each adds its own word to the list.
        // "popup" and "close" run within the call, before a frame passes, so "close" does not mean
        // that the trailer has closed.
        AdManager.ShowRewardedAd(false, "gw-saints", "saints", FirebaseManager.AdContext_Screen.home, 9, FirebaseManager.AdContext_Type.Unlocksong,
            () => order.Add("succeeded"), () => order.Add("failed"), () => order.Add("popup"), () => order.Add("close"), () => order.Add("closed early"));
        Assert.Equal(new[] { "popup", "close" }, order);
        Assert.True(rig.View.IsOpen);
        rig.Seconds(HouseAdView.TRAILER_SECONDS + HouseAdView.REWARD_BEAT_SECONDS + HouseAdView.FADE_SECONDS + 0.1);
        // Comparing the whole list also proves that neither "failed" nor "closed early" was
        // called.
        Assert.Equal(new[] { "popup", "close", "succeeded" }, order);
        var finish = rig.Analytics.Single(a => a.name == "videoads_finish").values;
        Assert.Equal(("gw-saints", "saints", "home", "9", "unlocksong"), (finish["song_id"], finish["song_name"], finish["screen"], finish["level"], finish["type"]));
        Assert.Contains("[AdManager] HandleUserEarnedReward event received for 1 Reward", rig.Lines);
    }

    [Fact]
    public void BannersLoadAndReportButNoneIsDrawn()
    {
        using var rig = new AdRig();
        var banner = Quorvane.Loomkit.Core.Bootstrap.GetService<Quorvane.Loomkit.IronSource.IronsourceBanner>();
        banner.LoadBanner(Quorvane.Loomkit.Core.AdUnits.BannerPosition.TOP);
        Assert.True(banner.IsLoading);
        // The log line names BOTTOM although TOP was passed in, and the test pins that text.
        Assert.Contains("LoadBanner BOTTOM", rig.Lines);
        Assert.Contains(rig.Analytics, a => a.name == "bannerads_show");
        // Loading finishes only once frames run, which is why IsLoading is still true right after
        // the call. The bannerads_show event, by contrast, is sent by the load itself, before
        // ShowBanner.
        rig.Seconds(0.1);
        Assert.False(banner.IsLoading);
        Assert.Contains("BannerAdLoadedEvent", rig.Lines);
        banner.ShowBanner();
        // Showing and hiding are read from the host's flag.
        Assert.True(rig.Host.BannerShown);
        banner.HideBanner();
        Assert.False(rig.Host.BannerShown);
    }
}
