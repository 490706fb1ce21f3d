using System.Collections;
using Quorvane.Loomkit.Core;
using Quorvane.Loomkit.Core.AdUnits;
using Time = Gw.Engine.Time;
using Glimmerway;

namespace Vorin.Services
{
    /// <summary>One ad request as a screen made it: what the ads context is filled from.</summary>
    public sealed record AdRequest(bool IsLocalSong, string SongId, string SongName,
        FirebaseManager.AdContext_Screen Screen, int Level, FirebaseManager.AdContext_Type? Type);

    /// <summary>Whatever answers the ad manager's requests: the live ad manager, or a test's double.</summary>
    public interface IAdProvider
    {
        void ShowRewarded(AdRequest request, Action onSucceeded, Action onFailed, Action waitForAdReadyPopup, Action waitForAdReadyClose);

        /// <summary>As above; <paramref name="onClosedEarly"/> runs when the player closes a video before its reward.</summary>
        void ShowRewarded(AdRequest request, Action onSucceeded, Action onFailed, Action waitForAdReadyPopup, Action waitForAdReadyClose,
            Action onClosedEarly) => ShowRewarded(request, onSucceeded, onFailed, waitForAdReadyPopup, waitForAdReadyClose);

        void ShowInterstitial(AdRequest request, Action onFinished);
    }

    /// <summary>No ad network: every rewarded video is unavailable and every interstitial finishes at once.</summary>
    public sealed class UnavailableAds : IAdProvider
    {
        public void ShowRewarded(AdRequest request, Action onSucceeded, Action onFailed, Action waitForAdReadyPopup, Action waitForAdReadyClose)
        {
            waitForAdReadyPopup?.Invoke();
            Log.Info("[AdManager] Rewarded ad is not ready yet");
            onFailed?.Invoke();
            waitForAdReadyClose?.Invoke();
        }

        public void ShowInterstitial(AdRequest request, Action onFinished)
        {
            Log.Info("[AdManager] Interstitial is not ready yet");
            onFinished?.Invoke();
        }
    }

    /// <summary>
    /// The game's single front door to advertising. Screens call the two static operations; the ad manager fills the
    /// shared ads context, finds the ad units through the service layer and turns their events into the callers'
    /// callbacks. It shows nothing itself: the wait and error dialogs belong to the callers.
    /// </summary>
    public class AdManager : Behaviour
    {
        /// <summary>How long a rewarded request waits for a video to become available (game seconds).</summary>
        public const float WAIT_FOR_AD_READY_TIMEOUT = 5.0f;

        private sealed class Slots
        {
            public IAdProvider Provider;
            public AdManager instance;
            public Action OnInterstitialAdFinished;
            public Action OnRewardedAdSucceeded;
            public Action OnRewardedAdFailed;
            public Action OnRewardedAdClosedEarly;
            public bool rewardReported;
            public float currentTime;
        }

        private static Slots State => GameInstance.Require().ClassState<Slots>();

        private static readonly IAdProvider live = new LiveAds();

        /// <summary>What answers the requests of the running game: the live ad manager unless a test put a double here.</summary>
        public static IAdProvider Provider
        {
            get => State.Provider ?? live;
            set => State.Provider = value;
        }

        /// <summary>The live ad manager; set when it is created.</summary>
        public static AdManager instance => State.instance is { IsDestroyed: false } m ? m : null;

        public static Action OnInterstitialAdFinished { get => State.OnInterstitialAdFinished; set => State.OnInterstitialAdFinished = value; }
        public static Action OnRewardedAdSucceeded { get => State.OnRewardedAdSucceeded; set => State.OnRewardedAdSucceeded = value; }
        public static Action OnRewardedAdFailed { get => State.OnRewardedAdFailed; set => State.OnRewardedAdFailed = value; }
        /// <summary>Pending callback for a video closed before its reward (the caller's way back).</summary>
        public static Action OnRewardedAdClosedEarly { get => State.OnRewardedAdClosedEarly; set => State.OnRewardedAdClosedEarly = value; }
        /// <summary>Seconds waited so far by the current rewarded request.</summary>
        public static float currentTime { get => State.currentTime; set => State.currentTime = value; }

        public IInterstitialAds interstitialAd;
        public IVideoAds rewardedAd;

        public override void Awake()
        {
            State.instance = this;
        }

        public override void OnDestroy()
        {
            var s = GameInstance.Current?.ClassState<Slots>();
            if (s != null && s.instance == this) s.instance = null;
        }

        // ---- the front door -------------------------------------------------------------------------------------

        /// <summary>
        /// Shows a rewarded video. <paramref name="WaitForAdReadyPopup"/> runs first and <paramref name="WaitForAdReadyClose"/>
        /// last; <paramref name="OnSucceeded"/> when the reward is earned, <paramref name="OnFailed"/> when no video came or
        /// it failed to show. <paramref name="OnClosedEarly"/>, when given, runs if the player closes the video before its
        /// reward (neither of the other two runs then).
        /// </summary>
        public static void ShowRewardedAd(bool isLocalSong, string song_id, string song_name,
            FirebaseManager.AdContext_Screen screen, int level, FirebaseManager.AdContext_Type type,
            Action OnSucceeded, Action OnFailed, Action WaitForAdReadyPopup, Action WaitForAdReadyClose, Action OnClosedEarly = null)
        {
            Log.Info("[AdManager] ShowRewardedAd()");
            var request = new AdRequest(isLocalSong, song_id, song_name, screen, level, type);
            Provider.ShowRewarded(request, OnSucceeded, OnFailed, WaitForAdReadyPopup, WaitForAdReadyClose, OnClosedEarly);
        }

        /// <summary>Shows an interstitial; <paramref name="OnFinished"/> runs once, at once when none is ready or when it closes.</summary>
        public static void ShowInterstitialAd(bool isLocalSong, string song_id, string song_name,
            FirebaseManager.AdContext_Screen screen, int level, Action OnFinished)
        {
            Log.Info("[AdManager] ShowInterstitialAd()");
            var request = new AdRequest(isLocalSong, song_id, song_name, screen, level, null);
            Provider.ShowInterstitial(request, OnFinished);
        }

        /// <summary>The live path: the ad manager of the running game, or "not available" when the game has none.</summary>
        private sealed class LiveAds : IAdProvider
        {
            private static readonly UnavailableAds none = new();

            public void ShowRewarded(AdRequest request, Action onSucceeded, Action onFailed, Action popup, Action close) =>
                ShowRewarded(request, onSucceeded, onFailed, popup, close, null);

            public void ShowRewarded(AdRequest request, Action onSucceeded, Action onFailed, Action popup, Action close, Action onClosedEarly)
            {
                var m = instance;
                if (m == null || !m.GameObject.ActiveInHierarchy)
                {
                    none.ShowRewarded(request, onSucceeded, onFailed, popup, close);
                    return;
                }
                m.FillContext(Bootstrap.GetService<IVideoAds>()?.Context, request);
                m.ShowRewardedAd(onSucceeded, onFailed, popup, close, onClosedEarly);
            }

            public void ShowInterstitial(AdRequest request, Action onFinished)
            {
                var m = instance;
                if (m == null)
                {
                    none.ShowInterstitial(request, onFinished);
                    return;
                }
                m.FillContext(Bootstrap.GetService<IInterstitialAds>()?.Context, request);
                m.ShowInterstitialAd(onFinished);
            }
        }

        /// <summary>Writes the request into the shared ads context (the reward type only for rewarded requests).</summary>
        private void FillContext(AdsContext context, AdRequest r)
        {
            if (context == null)
            {
                Log.Error("[AdManager] AdsContext is null");
                return;
            }
            context.SongId = r.IsLocalSong ? "local_song" : r.SongId;
            context.SongName = r.IsLocalSong ? "local_song" : r.SongName;
            context.Screen = r.Screen.ToString();
            context.Level = r.Level;
            if (r.Type.HasValue) context.Type = r.Type.Value.ToString().ToLowerInvariant();
        }

        // ---- rewarded videos ------------------------------------------------------------------------------------

        private void ShowRewardedAd(Action OnSucceeded, Action OnFailed, Action WaitForAdReadyPopup, Action WaitForAdReadyClose, Action OnClosedEarly)
        {
            if (rewardedAd == null) InitializeRewardedAd();
            StartCoroutine(ShowRewardedAdProcess(OnSucceeded, OnFailed, WaitForAdReadyPopup, WaitForAdReadyClose, OnClosedEarly));
        }

        private IEnumerator ShowRewardedAdProcess(Action OnSucceeded, Action OnFailed, Action WaitForAdReadyPopup, Action WaitForAdReadyClose,
            Action OnClosedEarly)
        {
            // The "Hold on" box is for a wait the player would otherwise not understand: with a video ready at once it
            // is not shown, and after a wait it has closed before the video opens (a video freezes game time, so a
            // box still closing would be met again, alone, after the video).
            bool waited = !Available;
            bool closed = false;
            if (waited)
            {
                WaitForAdReadyPopup?.Invoke();
                currentTime = 0f;
                while (true)
                {
                    if (Available) break;
                    currentTime += Time.deltaTime;
                    if (currentTime > WAIT_FOR_AD_READY_TIMEOUT) break;
                    yield return WaitForFixedUpdate.Instance;
                }
                if (Available)
                {
                    WaitForAdReadyClose?.Invoke();
                    closed = true;
                    yield return new WaitForSeconds(MessageBox.CLOSE_SECONDS);
                }
            }
            if (Available)
            {
                OnRewardedAdSucceeded = OnSucceeded;
                OnRewardedAdFailed = OnFailed;
                OnRewardedAdClosedEarly = OnClosedEarly;
                State.rewardReported = false;
                rewardedAd.ShowRewardedVideo();
            }
            else
            {
                Log.Info("[AdManager] Rewarded ad is not ready yet");
                OnFailed?.Invoke();
            }
            if (!closed) WaitForAdReadyClose?.Invoke();
        }

        private bool Available => rewardedAd != null && rewardedAd.RewardedVideoAvailability;

        private void InitializeRewardedAd()
        {
            rewardedAd = Bootstrap.GetService<IVideoAds>();
            if (rewardedAd == null)
            {
                // Without a rewarded unit no video ever comes: the request fails after its wait.
                Log.Error("[AdManager] no rewarded-video ad unit is registered");
                return;
            }
            rewardedAd.onVideoAdsOpenedEvent += HandleRewardedAdOpening;
            rewardedAd.onVideoAdShowFailedEvent += HandleRewardedAdFailedToShow;
            rewardedAd.onVideoAdRewardedEvent += HandleUserEarnedReward;
            rewardedAd.onVideoAdsClosedEvent += HandleRewardedAdClosed;
        }

        // ---- interstitials --------------------------------------------------------------------------------------

        private void ShowInterstitialAd(Action OnFinished)
        {
            if (interstitialAd == null) InitializeInterstitialAd();
            if (interstitialAd != null && interstitialAd.IsInterstitialReady)
            {
                OnInterstitialAdFinished = OnFinished;
                interstitialAd.ShowInterstitial();
            }
            else
            {
                Log.Info("[AdManager] Interstitial is not ready yet");
                interstitialAd?.LoadInterstitial();
                OnFinished?.Invoke();
            }
        }

        private void InitializeInterstitialAd()
        {
            interstitialAd = Bootstrap.GetService<IInterstitialAds>();
            if (interstitialAd == null)
            {
                Log.Error("[AdManager] no interstitial ad unit is registered");
                return;
            }
            interstitialAd.onInterstitialAdReadyEvent += HandleInterstitialAdLoaded;
            interstitialAd.onInterstitialAdLoadFailedEvent += HandleInterstitialAdFailedToLoad;
            interstitialAd.onInterstitialAdShowSucceededEvent += HandleInterstitialAdOpened;
            interstitialAd.onInterstitialAdClosedEvent += HandleInterstitialAdClosed;
            interstitialAd.onInterstitialAdShowFailedEvent += HandleInterstitialAdFailedToShow;
            interstitialAd.LoadInterstitial();
        }

        // ---- the ad units' events -------------------------------------------------------------------------------

        private static void RunAndClear(ref Action slot)
        {
            var callback = slot;
            if (callback == null) return;
            callback();
            slot = null;
        }

        public void HandleInterstitialAdLoaded() => Log.Info("[AdManager] HandleInterstitialAdLoaded event received");

        public void HandleInterstitialAdFailedToLoad(string message) =>
            Log.Info("[AdManager] HandleInterstitialAdFailedToLoad event received: " + message);

        public void HandleInterstitialAdOpened() => Log.Info("[AdManager] HandleInterstitialAdOpened event received");

        public void HandleInterstitialAdClosed()
        {
            Log.Info("[AdManager] HandleInterstitialAdClosed event received");
            RunAndClear(ref State.OnInterstitialAdFinished);
        }

        /// <summary>An interstitial that could not be shown ends like one that was closed: the caller goes on.</summary>
        public void HandleInterstitialAdFailedToShow(string message)
        {
            Log.Info("[AdManager] HandleInterstitialAdFailedToShow event received: " + message);
            RunAndClear(ref State.OnInterstitialAdFinished);
        }

        public void HandleRewardedAdOpening() => Log.Info("[AdManager] HandleRewardedAdOpening event received");

        public void HandleRewardedAdFailedToShow(string message)
        {
            Log.Info("[AdManager] HandleRewardedAdFailedToShow event received with message: " + message);
            if (OnRewardedAdFailed != null) Log.Info("[AdManager] Calling OnRewardedAdFailed()");
            RunAndClear(ref State.OnRewardedAdFailed);
        }

        /// <summary>The pending success and failure callbacks stay: a reward reported after the close is still delivered.</summary>
        public void HandleRewardedAdClosed()
        {
            Log.Info("[AdManager] HandleRewardedAdClosed event received");
            // The way back for a caller that faded its screen for the video: no reward came before the close.
            if (!State.rewardReported) RunAndClear(ref State.OnRewardedAdClosedEarly);
            else State.OnRewardedAdClosedEarly = null;
        }

        public void HandleUserEarnedReward(string placement, string reward_name, int reward_amount)
        {
            Log.Info("[AdManager] HandleUserEarnedReward event received for " +
                     reward_amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + reward_name);
            State.rewardReported = true;
            State.OnRewardedAdClosedEarly = null;
            if (OnRewardedAdSucceeded != null) Log.Info("[AdManager] Calling OnRewardedAdSucceeded()");
            RunAndClear(ref State.OnRewardedAdSucceeded);
        }
    }
}
