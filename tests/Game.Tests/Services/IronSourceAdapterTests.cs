/*
 * Raises the ad network's events by hand and checks what the rewarded and interstitial adapters do
 * to game time, the global sound pause and the recorded analytics. Each test builds an AdRig,
 * which gives access to the game, both adapters, the analytics list and the log lines, and then
 * calls handlers on Sdk, the static event object behind the adapters. As that object and
 * AudioListener.pause are static, each rig is held in a using. Most tests raise the events alone;
 * the test with pauseGameSound off shows a real ad, and the last two look at start-up.
 */
using Glimmerway.HouseAds;
using Gw.Engine;
using Quorvane.Loomkit.Core;
using Xunit;

namespace Glimmerway.Tests.Services;

/// <summary>
/// The ad-network adapters over the network's events: the freeze of game time and sound around full-screen ads and its
/// exact restore, nested opens, the analytics events, failing subscribers, and start-up without a configuration.
/// </summary>
public sealed class IronSourceAdapterTests
{
    /// <summary>
    /// Read afresh on each use, so a call goes to the event object the network holds at that
    /// moment.
    /// </summary>
    private static HouseAdEvents Sdk => HouseAdNetwork.Events;

    /// <summary>
    /// The starting states differ from the usual 1 and false on purpose: an adapter that put back
    /// fixed defaults, not the values it saved, would pass only the first row.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.5f, false)]
    [InlineData(1f, true)]
    [InlineData(0.25f, true)]
    public void AFullScreenAdFreezesTimeAndSoundAndPutsBackExactlyWhatWasThere(float scale, bool soundPaused)
    {
        using var rig = new AdRig(content: null);
        rig.Game.Time.TimeScale = scale;
        AudioListener.pause = soundPaused;

        Sdk.OnRewardedVideoOpened();
        Assert.Equal((0f, true, true), (rig.Game.Time.TimeScale, AudioListener.pause, rig.Rewarded.paused));
        // The saved pair lives on the adapter itself. In the last row it holds (0.25, true) while
        // the game shows (0, true), and the close must bring back 0.25 with the sound still
        // paused.
        Assert.Equal((scale, soundPaused), (rig.Rewarded.gameTimeScale, rig.Rewarded.soundPause));
        Sdk.OnRewardedVideoClosed();
        Assert.Equal((scale, soundPaused, false), (rig.Game.Time.TimeScale, AudioListener.pause, rig.Rewarded.paused));

        // The interstitial adapter saves its own pair, so the same round trip is checked on it
        // separately.
        Sdk.OnInterstitialOpened();
        Assert.Equal((0f, true), (rig.Game.Time.TimeScale, AudioListener.pause));
        Sdk.OnInterstitialClosed();
        Assert.Equal((scale, soundPaused), (rig.Game.Time.TimeScale, AudioListener.pause));

        // A failed show puts the game back too (and a second restore changes nothing).
        Sdk.OnInterstitialOpened();
        Sdk.OnInterstitialShowFailed(new HouseAdError(HouseAdErrors.LOAD_FAILED, "gone"));
        // The failure has already restored the state, so this close finds nothing to undo and must
        // not write time or sound again.
        Sdk.OnInterstitialClosed();
        Assert.Equal((scale, soundPaused), (rig.Game.Time.TimeScale, AudioListener.pause));
        Sdk.OnRewardedVideoOpened();
        Sdk.OnRewardedVideoShowFailed(new HouseAdError(HouseAdErrors.LOAD_FAILED, "gone"));
        Assert.Equal((scale, soundPaused), (rig.Game.Time.TimeScale, AudioListener.pause));
    }

    [Fact]
    public void NestedOpensComeBackToTheStateBeforeTheFirst()
    {
        using var rig = new AdRig(content: null);
        rig.Game.Time.TimeScale = 0.75f;

        // One adapter opened twice keeps what it saved first.
        Sdk.OnRewardedVideoOpened();
        // Were this second open to save again, it would record the frozen scale of 0 over 0.75,
        // and the close would leave the game stopped.
        Sdk.OnRewardedVideoOpened();
        Assert.Equal(0.75f, rig.Rewarded.gameTimeScale);
        Sdk.OnRewardedVideoClosed();
        Assert.Equal((0.75f, false), (rig.Game.Time.TimeScale, AudioListener.pause));

        // Two adapters, the second opened inside the first: each puts back what it found.
        Sdk.OnRewardedVideoOpened();
        Sdk.OnInterstitialOpened();
        // The interstitial opens on a game that is already frozen, so what it saves is (0, true).
        // Its close therefore returns to the frozen state, and only the rewarded close after it
        // brings back 0.75 and sound. This holds because the closes come in the reverse order of
        // the opens.
        Assert.Equal((0f, true), (rig.Interstitial.gameTimeScale, rig.Interstitial.soundPause));
        Sdk.OnInterstitialClosed();
        Assert.Equal((0f, true), (rig.Game.Time.TimeScale, AudioListener.pause));
        Sdk.OnRewardedVideoClosed();
        Assert.Equal((0.75f, false), (rig.Game.Time.TimeScale, AudioListener.pause));
    }

    [Fact]
    public void WithPauseGameSoundOffAdsNeverFreeze()
    {
        using var rig = new AdRig(pauseGameSound: false);
        Sdk.OnRewardedVideoOpened();
        Sdk.OnInterstitialOpened();
        Assert.Equal((1f, false), (rig.Game.Time.TimeScale, AudioListener.pause));
        Assert.Equal((false, false), (rig.Rewarded.paused, rig.Interstitial.paused));

        // And a real trailer still counts down on real time over the running game.
        Assert.True(rig.Await(() => rig.Rewarded.RewardedVideoAvailability));
        // Showing comes only after the wait for availability, since the ad has to be loaded first.
        rig.Rewarded.ShowRewardedVideo();
        double t0 = rig.Game.Time.TimeAsDouble;
        rig.Seconds(1);
        // One second passes in the game while the ad view's countdown comes to read 4, which shows
        // that both clocks run side by side and that neither holds the other up.
        Assert.InRange(rig.Game.Time.TimeAsDouble - t0, 0.99, 1.01);
        Assert.Equal(4, rig.View.SecondsLeft);
    }

    [Theory]
    [InlineData(509, "fullads_show_notready")]
    [InlineData(HouseAdErrors.LOAD_FAILED, "fullads_show_failed")]
    [InlineData(HouseAdErrors.SHOW_WHILE_SHOWING, "fullads_show_failed")]
    public void AnInterstitialShowFailureIsLoggedByItsCode(int code, string expected)
    {
        // Of the three codes only 509 is reported as fullads_show_notready; the other two give
        // fullads_show_failed. Subscribers receive the error's text, here "why", and not its code.
        using var rig = new AdRig(content: null);
        string message = null;
        rig.Interstitial.onInterstitialAdShowFailedEvent += m => message = m;
        Sdk.OnInterstitialShowFailed(new HouseAdError(code, "why"));
        Assert.Equal("why", message);
        Assert.Equal(expected, rig.Analytics.Last().name);
        Assert.Contains(expected, rig.Lines);
    }

    [Fact]
    public void EveryNetworkEventBecomesItsAnalyticsEventWithTheAdsContext()
    {
        using var rig = new AdRig(content: null);
        // The context is filled in after the rig has started, so the adapters must read it when an
        // event is raised, not keep a copy from start-up.
        rig.Context.SongId = "gw-saints";
        rig.Context.SongName = "saints";
        rig.Context.Screen = "result_game";
        rig.Context.Level = 9;
        rig.Context.Type = "x2diamond";
        var placement = new HouseAdPlacement("DefaultRewardedVideo", "Reward", 1);
        Sdk.OnInterstitialReady();
        Sdk.OnInterstitialLoadFailed(new HouseAdError(HouseAdErrors.NO_FILL, "No fill"));
        Sdk.OnInterstitialShowSucceeded();
        Sdk.OnInterstitialClicked();
        Sdk.OnInterstitialClosed();
        Sdk.OnRewardedVideoOpened();
        Sdk.OnRewardedVideoEnded();
        Sdk.OnRewardedVideoClicked(placement);
        Sdk.OnRewardedVideoShowFailed(new HouseAdError(HouseAdErrors.LOAD_FAILED, "x"));
        // Nine events are raised and nine names are expected in the same order. An interstitial
        // counts as shown on ShowSucceeded, a rewarded video on Opened. Names starting with af_
        // land in the same list and are filtered out before the comparison.
        Assert.Equal(new[]
        {
            "fullads_request_success", "fullads_request_failed", "fullads_show", "fullads_click", "fullads_finish",
            "videoads_show", "videoads_finish", "videoads_click", "videoads_show_failed",
        }, rig.Analytics.Select(a => a.name).Where(n => !n.StartsWith("af_")));
        foreach (var (name, values) in rig.Analytics.Where(a => a.name.StartsWith("fullads_") || a.name.StartsWith("videoads_")))
        {
            // The values are strings, so the level set as the number 9 arrives as "9".
            Assert.Equal(("gw-saints", "saints", "result_game", "9"), (values["song_id"], values["song_name"], values["screen"], values["level"]));
            // Only the videoads_ events carry a type; a fullads_ event must lack the key
            // altogether, even though the context has one set.
            Assert.Equal(name.StartsWith("videoads_"), values.ContainsKey("type"));
        }
        // The remaining events are checked through the log alone. Contains on a list of lines
        // looks for a whole equal line, so the prefix is part of what is checked: the rewarded
        // lines carry the adapter's name and the interstitial line does not.
        Sdk.OnRewardedVideoAvailabilityChanged(true);
        Sdk.OnRewardedVideoStarted();
        Sdk.OnRewardedVideoRewarded(placement);
        Assert.Contains("IronSourceRewardedVideo: RewardedVideoAvailabilityChangedEvent: True", rig.Lines);
        Assert.Contains("IronSourceRewardedVideo: RewardedVideoAdStartedEvent", rig.Lines);
        Assert.Contains("IronSourceRewardedVideo: RewardedVideoAdRewardedEvent", rig.Lines);
        Sdk.OnInterstitialOpened();
        Assert.Contains("InterstitialAdOpenedEvent", rig.Lines);
    }

    [Fact]
    public void AFailingSubscriberIsLoggedAndTheAdapterGoesOn()
    {
        using var rig = new AdRig(content: null);
        // Both subscribers throw. The adapter has to catch that itself, or an exception during the
        // close could leave time at 0 and would also reach the code that raised the event.
        rig.Rewarded.onVideoAdsOpenedEvent += () => throw new InvalidOperationException("the menu broke");
        rig.Rewarded.onVideoAdsClosedEvent += () => throw new InvalidOperationException("the menu broke again");
        Sdk.OnRewardedVideoOpened();
        Assert.Equal(0f, rig.Game.Time.TimeScale);
        Sdk.OnRewardedVideoClosed();
        Assert.Equal(1f, rig.Game.Time.TimeScale);
        Assert.Contains(rig.Game.Logs.Recent, r => r.level == LogLevel.Error && r.text == "Ads Analytics error: the menu broke");
        Assert.Contains(rig.Game.Logs.Recent, r => r.level == LogLevel.Error && r.text == "Ads Analytics error: the menu broke again");
    }

    [Fact]
    public void WithoutItsConfigurationTheNetworkStaysUnavailableAndLoadsWait()
    {
        using var rig = new AdRig(withConfiguration: false);
        Assert.Equal(ServiceStatus.Unvailable, rig.Network.GetStatus());
        Assert.Contains(rig.Game.Logs.Recent, r => r.level == LogLevel.Error && r.text == "Missing configuration, IronSource initliazing is failed.");
        Assert.False(HouseAdNetwork.IsInitialized);
        // The load is asked for while the network is not initialised. It must neither throw nor
        // start anything, so after two seconds the rig has still noted no happening.
        rig.Interstitial.LoadInterstitial();
        rig.Seconds(2);
        Assert.Empty(rig.Happened);
    }

    [Fact]
    public void StartUpSwitchesOnConsentAndDebuggingAndStartsTheUnitsInOrder()
    {
        using var rig = new AdRig(content: null);
        Assert.Equal(ServiceStatus.Available, rig.Network.GetStatus());
        // These flags are static on the network and are set during start-up, so they can be read
        // as soon as the rig exists.
        Assert.True(HouseAdNetwork.IsInitialized && HouseAdNetwork.Consent && HouseAdNetwork.AdaptersDebug && HouseAdNetwork.TracksNetworkState);
        Assert.Contains("house ads: started with the units rewardedvideo, interstitial, offerwall, banner", rig.Lines);
        Assert.Contains(rig.Lines, l => l.StartsWith("house ads integration:"));
        // The key is handed on, never written out.
        Assert.DoesNotContain(rig.Lines, l => l.Contains("test-key"));
        // Placements are looked up by name, and an unknown name gives null, not an exception.
        var placement = rig.Rewarded.GetPlacement("DefaultRewardedVideo");
        Assert.Equal(("DefaultRewardedVideo", "Reward", 1), (placement.PlacementName, placement.RewardName, placement.RewardAmount));
        Assert.Null(rig.Rewarded.GetPlacement("Nowhere"));
    }
}
