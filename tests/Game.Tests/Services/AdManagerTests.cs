/*
 * Drives AdManager through scripted rewarded and interstitial units, so a test decides when an ad
 * is available and which event it reports. The constructor boots a service harness with both units
 * registered, creates the service hub and points the video unit's OnCall at the shared order list.
 * Requests made through Rewarded add their callbacks to that same list, which lets one assertion
 * cover show calls and callbacks in sequence. The events are plain delegates that a test invokes
 * by hand, and it does so after a first request, because the manager binds a unit only then. Log
 * lines and the AdsContext service show the remaining effects.
 */
using Gw.Engine;
using Quorvane.Loomkit.Core;
using Quorvane.Loomkit.Core.AdUnits;
using Vorin.Services;
using Xunit;

namespace Glimmerway.Tests.Services;

/// <summary>A rewarded-video unit the test drives: availability, show requests and events by hand.</summary>
[InjectService]
public class ScriptedVideoAds : IVideoAds
{
    /// <summary>
    /// Read afresh through RewardedVideoAvailability, so a test can switch it on while the manager
    /// is already waiting.
    /// </summary>
    public bool Available;
    public readonly List<string> Calls = new();
    /// <summary>
    /// Runs inside the show call, which lets a test note the moment of showing. Both overloads pass
    /// plain "show", whereas Calls also keeps the placement name.
    /// </summary>
    public Action<string> OnCall;

    public void ShowRewardedVideo() { Calls.Add("show"); OnCall?.Invoke("show"); }
    public void ShowRewardedVideo(string adPlacement) { Calls.Add("show " + adPlacement); OnCall?.Invoke("show"); }
    public bool RewardedVideoAvailability => Available;
    public void LogVideoAds(string eventName) { }
    public AdsContext Context => Bootstrap.GetService<AdsContext>();
    /// <summary>
    /// The event properties start as null and hold whatever the manager assigns. Invoking one
    /// before a request has bound the unit would throw a NullReferenceException.
    /// </summary>
    public Action onVideoAdsOpenedEvent { get; set; }
    public Action onVideoAdsClosedEvent { get; set; }
    public Action<string, string, int> onVideoAdRewardedEvent { get; set; }
    public Action<string> onVideoAdShowFailedEvent { get; set; }
    public AdPlacement GetPlacement(string placementName) => null;
    public bool IsLoading => false;
}

/// <summary>An interstitial unit the test drives.</summary>
[InjectService]
public class ScriptedInterstitialAds : IInterstitialAds
{
    public bool Ready;
    /// <summary>
    /// Counters only: neither a load nor a show raises an event, so the test must report the
    /// outcome itself.
    /// </summary>
    public int Loads, Shows;
    /// <summary>
    /// Makes this unit report a null context while the real AdsContext service stays registered,
    /// which leaves the rewarded unit unaffected.
    /// </summary>
    public bool NoContext;

    public void LoadInterstitial() => Loads++;
    public void ShowInterstitial() => Shows++;
    public void ShowInterstitial(string placementName) => Shows++;
    public void LogFullAds(string eventName) { }
    public AdsContext Context => NoContext ? null : Bootstrap.GetService<AdsContext>();
    public Action<string> onInterstitialAdLoadFailedEvent { get; set; }
    public Action<string> onInterstitialAdShowFailedEvent { get; set; }
    public Action onInterstitialAdShowSucceededEvent { get; set; }
    public Action onInterstitialAdReadyEvent { get; set; }
    public bool IsInterstitialReady => Ready;
    public Action onInterstitialAdClosedEvent { get; set; }
    public bool IsLoading => false;
}

/// <summary>The ad manager over ad units the test drives: callbacks, their order and timing, the log, the ads context.</summary>
public sealed class AdManagerTests : IDisposable
{
    private readonly ServiceHarness s;
    /// <summary>
    /// Show calls and request callbacks in the order they happened. xUnit creates a new instance of
    /// the class for each test, so the list starts empty.
    /// </summary>
    private readonly List<string> order = new();

    public AdManagerTests()
    {
        // The scripted units are found by type in the module list, so they must be passed in
        // before Boot. The frame after CreateObject runs before the first test step.
        s = new ServiceHarness(Bootstrap.PLATFORM_WINDOWS_DESKTOP,
            modules: new[] { LoomkitCoreModule.Module, new CodeModule(CodeModules.MainModuleName, typeof(ScriptedVideoAds), typeof(ScriptedInterstitialAds)) });
        s.Boot();
        VorinServices.CreateObject();
        s.H.Frame();
        // Possible only after Boot, since Video is looked up in the booted services. A test that
        // replaces this handler has to add to the order list itself.
        Video.OnCall = c => order.Add(c);
    }

    public void Dispose() => s.Dispose();

    private GameInstance Game => s.H.Game;
    private ScriptedVideoAds Video => Bootstrap.GetService<ScriptedVideoAds>();
    private ScriptedInterstitialAds Interstitial => Bootstrap.GetService<ScriptedInterstitialAds>();
    private AdsContext Context => Bootstrap.GetService<AdsContext>();
    /// <summary>
    /// Filtered anew from the recent log at each read, so a test can compare the lines before and
    /// after an event.
    /// </summary>
    private List<string> AdLines => Game.Logs.Recent.Select(r => r.text).Where(t => t.StartsWith("[AdManager]")).ToList();

    /// <summary>
    /// Sends a standard request for one song. The four callbacks write their names to the order
    /// list; closedEarly stays null unless a test wants to see the way back for a video closed
    /// before its reward.
    /// </summary>
    private void Rewarded(FirebaseManager.AdContext_Type type = FirebaseManager.AdContext_Type.Unlocksong, bool local = false, Action closedEarly = null) =>
        AdManager.ShowRewardedAd(local, "gw-odetojoy", "odetojoy", FirebaseManager.AdContext_Screen.home, 1, type,
            () => order.Add("succeeded"), () => order.Add("failed"), () => order.Add("popup"), () => order.Add("close"), closedEarly);

    [Fact]
    public void TheHubHoldsTheAdManagerAndTheFacadeAndSurvivesSceneChanges()
    {
        var hub = VorinServices.Instance;
        Assert.NotNull(hub);
        Assert.Same(AdManager.instance, hub.AdManager);
        Assert.NotNull(hub.FirebaseManager);
        Assert.Same(hub.Transform, hub.AdManager.Transform.Parent);
        Assert.True(s.H.Logged("Vorin.Services Initialization"));
        s.H.Scene("Other", _ => { }).Game.Scenes.LoadScene("Other");
        s.H.Frame(2);
        Assert.True(EngineObject.IsLive(hub) && EngineObject.IsLive(hub.AdManager));
        // Nothing is bound before the first request of each kind.
        Assert.Null(hub.AdManager.rewardedAd);
        Assert.Null(hub.AdManager.interstitialAd);
    }

    [Fact]
    public void AVideoAlreadyAvailableIsShownOnTheFrameOfTheCallWithoutAWaitBoxThenTheRewardOnce()
    {
        Video.Available = true;
        // The harness steps frames only when told to, so an unchanged count shows that the video
        // was requested inside the call and not by a later step.
        int frame = Game.Time.FrameCount;
        Rewarded();
        // Nothing to wait for: no "Hold on" box, which would only be met after the video.
        Assert.Equal(new[] { "show", "close" }, order);
        Assert.Equal(frame, Game.Time.FrameCount);

        s.H.Frame(30);
        Video.onVideoAdsOpenedEvent();
        Video.onVideoAdRewardedEvent("DefaultRewardedVideo", "Reward", 1);
        // The reward is reported twice on purpose: the success callback must be used up by the
        // first report.
        Video.onVideoAdRewardedEvent("DefaultRewardedVideo", "Reward", 1);
        Video.onVideoAdsClosedEvent();
        Assert.Equal(new[] { "show", "close", "succeeded" }, order);
        Assert.Contains("[AdManager] HandleRewardedAdOpening event received", AdLines);
        Assert.Contains("[AdManager] HandleUserEarnedReward event received for 1 Reward", AdLines);
        Assert.Single(AdLines, "[AdManager] Calling OnRewardedAdSucceeded()");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void AVideoThatNeverComesFailsAfterALittleMoreThanFiveSecondsOfGameTimeThenCloses(float timeScale)
    {
        Game.Time.TimeScale = timeScale;
        // The wait resumes at fixed steps: measure it on the fixed clock.
        double start = Game.Time.FixedTime;
        // Stays at -1 if the failure callback never runs, which the range check below would then
        // reject.
        double failedAt = -1;
        AdManager.ShowRewardedAd(false, "gw-odetojoy", "odetojoy", FirebaseManager.AdContext_Screen.continue_game, 1,
            FirebaseManager.AdContext_Type.Continue, () => order.Add("succeeded"),
            () => { order.Add("failed"); failedAt = Game.Time.TimeAsDouble; }, () => order.Add("popup"), () => order.Add("close"));
        Assert.Equal(new[] { "popup" }, order);
        // At half speed five seconds of game time take about ten seconds of frames, or 600, so the
        // limit of 1800 leaves ample room in both cases.
        s.H.RunUntil(() => order.Contains("close"), 60 * 30);
        Assert.Equal(new[] { "popup", "failed", "close" }, order);
        Assert.Empty(Video.Calls);
        // Counted in scaled game time, one fixed step at a time: just past the limit, never a whole step more.
        Assert.InRange(AdManager.currentTime, 5.0f + 1e-6f, 5.0f + Game.Time.FixedDeltaTime + 1f / 60f);
        Assert.InRange(failedAt - start, 5.0 - 1e-4, 5.0 + Game.Time.FixedDeltaTime + 1e-4);
        Assert.Contains("[AdManager] Rewarded ad is not ready yet", AdLines);
    }

    [Fact]
    public void AVideoThatComesAfterTwoSecondsIsShownOnceTheWaitBoxHasClosed()
    {
        double start = Game.Time.TimeAsDouble, shownAt = -1;
        // Replaces the constructor's handler, so it repeats the entry in the order list and adds
        // the time of the show.
        Video.OnCall = c => { order.Add(c); shownAt = Game.Time.TimeAsDouble; };
        Rewarded();
        s.H.RunUntil(() => Game.Time.TimeAsDouble - start >= 2.0);
        Video.Available = true;
        double madeAvailable = Game.Time.TimeAsDouble;
        s.H.RunUntil(() => order.Contains("show"), 120);
        // The wait box closes first, and the video comes once it has gone: it is never met after the video.
        Assert.Equal(new[] { "popup", "close", "show" }, order);
        Assert.InRange(shownAt - madeAvailable, MessageBox.CLOSE_SECONDS, MessageBox.CLOSE_SECONDS + Game.Time.FixedDeltaTime + 1.0 / 60 + 1e-6);
        // Goes on past the five-second limit, counted from the request, to prove that the wait
        // ended with the video and cannot report a failure afterwards.
        s.H.RunUntil(() => Game.Time.TimeAsDouble - start > 7.0);
        Assert.DoesNotContain("failed", order);
    }

    [Fact]
    public void AVideoClosedEarlyLogsOnlyTheClosedLineRunsNeitherCallbackAndLetsTheCallerRecover()
    {
        Video.Available = true;
        int recovered = 0;
        Rewarded(closedEarly: () => recovered++);
        // Remembers how many lines the request itself logged, so that only those caused by the
        // close are compared.
        int before = AdLines.Count;
        Video.onVideoAdsClosedEvent();
        Assert.Equal(new[] { "[AdManager] HandleRewardedAdClosed event received" }, AdLines.Skip(before));
        Assert.Equal(new[] { "show", "close" }, order);
        Assert.Equal(1, recovered);
        // The success callback stays pending: a reward reported after the close is still delivered.
        Video.onVideoAdRewardedEvent("DefaultRewardedVideo", "Reward", 1);
        Assert.Equal("succeeded", order[^1]);

        // Watched to the end: the way back does not run.
        order.Clear();
        // The recovery count stays at 1 from the first half. Here the reward comes before the
        // close, and that order is what tells a watched video from one closed early.
        Rewarded(closedEarly: () => recovered++);
        Video.onVideoAdRewardedEvent("DefaultRewardedVideo", "Reward", 1);
        Video.onVideoAdsClosedEvent();
        Assert.Equal(1, recovered);
        Assert.Equal(new[] { "show", "close", "succeeded" }, order);
    }

    [Fact]
    public void AVideoThatFailsToShowRunsTheFailureOnce()
    {
        Video.Available = true;
        Rewarded();
        Video.onVideoAdShowFailedEvent("No ads to show");
        // The second report must find the failure callback already used, so neither the order list
        // nor the log gains another failure.
        Video.onVideoAdShowFailedEvent("No ads to show");
        Assert.Equal(new[] { "show", "close", "failed" }, order);
        Assert.Contains("[AdManager] HandleRewardedAdFailedToShow event received with message: No ads to show", AdLines);
        Assert.Single(AdLines, "[AdManager] Calling OnRewardedAdFailed()");
    }

    [Fact]
    public void AnInterstitialNotReadyHasFinishedWhenTheCallReturnsAndALoadWasRequested()
    {
        int finished = 0;
        AdManager.ShowInterstitialAd(false, "gw-odetojoy", "odetojoy", FirebaseManager.AdContext_Screen.result_game, 1, () => finished++);
        // No frame has been stepped since the request: the finish callback ran inside the call,
        // and the caller is not kept waiting for the load.
        Assert.Equal(1, finished);
        // One load from binding the unit, one because none was ready.
        Assert.Equal(2, Interstitial.Loads);
        Assert.Equal(0, Interstitial.Shows);
        Assert.Equal(new[] { "[AdManager] ShowInterstitialAd()", "[AdManager] Interstitial is not ready yet" }, AdLines);
    }

    [Fact]
    public void AShownInterstitialFinishesWhenClosedAndOneThatFailsToShowFinishesToo()
    {
        Interstitial.Ready = true;
        int finished = 0;
        AdManager.ShowInterstitialAd(false, "gw-odetojoy", "odetojoy", FirebaseManager.AdContext_Screen.result_game, 1, () => finished++);
        // Showing is not finishing: the callback is held until the unit reports a close or a
        // failure.
        Assert.Equal(0, finished);
        Assert.Equal(1, Interstitial.Shows);
        Interstitial.onInterstitialAdShowSucceededEvent();
        Interstitial.onInterstitialAdClosedEvent();
        // A repeated close finds no pending callback, so the count stays at 1.
        Interstitial.onInterstitialAdClosedEvent();
        Assert.Equal(1, finished);

        // A failure to show would leave the caller behind a black screen: it finishes the request instead.
        AdManager.ShowInterstitialAd(false, "gw-odetojoy", "odetojoy", FirebaseManager.AdContext_Screen.result_game, 1, () => finished++);
        Interstitial.onInterstitialAdShowFailedEvent("an ad is already on screen");
        Assert.Equal(2, finished);
        Assert.Contains("[AdManager] HandleInterstitialAdFailedToShow event received: an ad is already on screen", AdLines);
        // Load events concern the next ad and not a request. They are logged, but the count of
        // finished requests must remain 2.
        Interstitial.onInterstitialAdLoadFailedEvent("No fill");
        Interstitial.onInterstitialAdReadyEvent();
        Assert.Contains("[AdManager] HandleInterstitialAdFailedToLoad event received: No fill", AdLines);
        Assert.Contains("[AdManager] HandleInterstitialAdLoaded event received", AdLines);
        Assert.Contains("[AdManager] HandleInterstitialAdOpened event received", AdLines);
        Assert.Equal(2, finished);
    }

    /// <summary>
    /// The type reaches the context as lower-case text, so X2diamond becomes "x2diamond". For a
    /// local song the given id and name are both replaced by "local_song".
    /// </summary>
    [Theory]
    [InlineData(false, FirebaseManager.AdContext_Type.Continue, "gw-odetojoy", "odetojoy", "continue")]
    [InlineData(false, FirebaseManager.AdContext_Type.Getdiamond, "gw-odetojoy", "odetojoy", "getdiamond")]
    [InlineData(false, FirebaseManager.AdContext_Type.X2diamond, "gw-odetojoy", "odetojoy", "x2diamond")]
    [InlineData(true, FirebaseManager.AdContext_Type.Unlocksong, "local_song", "local_song", "unlocksong")]
    public void TheContextIsFilledPerRequest(bool local, FirebaseManager.AdContext_Type type, string id, string name, string typeText)
    {
        Video.Available = true;
        // The callbacks may be null here because no event follows; the context is already filled
        // when the call returns.
        AdManager.ShowRewardedAd(local, "gw-odetojoy", "odetojoy", FirebaseManager.AdContext_Screen.result_game, 7, type, null, null, null, null);
        Assert.Equal((id, name, "result_game", 7, typeText), (Context.SongId, Context.SongName, Context.Screen, Context.Level, Context.Type));
    }

    /// <summary>
    /// An interstitial request carries no type, so song, screen and level are overwritten while
    /// "x2diamond" remains from the rewarded request.
    /// </summary>
    [Fact]
    public void AnInterstitialAfterARewardedRequestKeepsTheContextsType()
    {
        Video.Available = true;
        Rewarded(FirebaseManager.AdContext_Type.X2diamond);
        AdManager.ShowInterstitialAd(false, "gw-saints", "saints", FirebaseManager.AdContext_Screen.home, 9, null);
        Assert.Equal(("gw-saints", "saints", "home", 9, "x2diamond"), (Context.SongId, Context.SongName, Context.Screen, Context.Level, Context.Type));
    }

    /// <summary>
    /// The missing context costs an error line but not the finish callback, without which the
    /// caller would wait for ever.
    /// </summary>
    [Fact]
    public void AMissingContextIsAnErrorLineAndTheRequestGoesOn()
    {
        Interstitial.NoContext = true;
        int finished = 0;
        AdManager.ShowInterstitialAd(false, "gw-odetojoy", "odetojoy", FirebaseManager.AdContext_Screen.home, 1, () => finished++);
        Assert.Equal(1, finished);
        Assert.Contains(Game.Logs.Recent, r => r.level == LogLevel.Error && r.text == "[AdManager] AdsContext is null");
    }

    [Fact]
    public void ATestDoubleTakesTheRequestsAndClearingItBringsBackTheLiveManager()
    {
        var calls = new List<string>();
        AdManager.Provider = new RecordingProvider(calls);
        Rewarded();
        AdManager.ShowInterstitialAd(false, "a", "b", FirebaseManager.AdContext_Screen.home, 1, null);
        Assert.Equal(new[] { "rewarded gw-odetojoy", "interstitial a" }, calls);
        // The provider took the request whole: neither the scripted video unit nor a callback was
        // reached.
        Assert.Empty(order);
        AdManager.Provider = null;
        Video.Available = true;
        Rewarded();
        Assert.Equal(new[] { "show", "close" }, order);
    }

    /// <summary>
    /// Records the kind of request and its song id and runs none of the callbacks, so a caller that
    /// waits for one gets no answer from it.
    /// </summary>
    private sealed class RecordingProvider : IAdProvider
    {
        private readonly List<string> calls;
        public RecordingProvider(List<string> calls) { this.calls = calls; }
        public void ShowRewarded(AdRequest r, Action s, Action f, Action p, Action c) => calls.Add("rewarded " + r.SongId);
        public void ShowInterstitial(AdRequest r, Action f) => calls.Add("interstitial " + r.SongId);
    }
}
