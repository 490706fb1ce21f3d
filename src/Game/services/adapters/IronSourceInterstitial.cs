/*
 * Runs the interstitial ad unit on top of HouseAdNetwork and passes the network's events on as
 * callbacks and analytics. A show request starts the Show coroutine, which loads an ad if none is
 * ready, waits for it and asks the network to show it. What happens next arrives as network
 * events: opening freezes the game, and closing or a failed show restores it. The handlers are
 * attached in OnEnable and detached in OnDisable, so the unit reacts only while enabled.
 */
using System.Collections;
using Glimmerway.HouseAds;
using Quorvane.Loomkit.Core;
using Quorvane.Loomkit.Core.AdUnits;
using Quorvane.Loomkit.Core.Analytics;

namespace Quorvane.Loomkit.IronSource
{
    /// <summary>The interstitial ad unit over the ad network; it freezes the game while an interstitial is open.</summary>
    [InjectService]
    public class IronSourceInterstitial : Behaviour, IInterstitialAds
    {
        /// <summary>
        /// Upper limit passed to AwaitReady for one show request, twice the limit of the rewarded
        /// video.
        /// </summary>
        public const float SHOW_TIMEOUT_SECONDS = 10f;
        /// <summary>The network's error code for a show with nothing to show.</summary>
        public const int ERROR_NOT_READY = 509;

        /// <summary>
        /// These callbacks are delegate properties, not C# events: a plain assignment replaces the
        /// handlers already there, so several listeners must add themselves with +=.
        /// </summary>
        public Action<string> onInterstitialAdLoadFailedEvent { get; set; }
        public Action onInterstitialAdShowSucceededEvent { get; set; }
        public Action<string> onInterstitialAdShowFailedEvent { get; set; }
        public Action onInterstitialAdClickedEvent { get; set; }
        public Action onInterstitialAdClosedEvent { get; set; }
        public Action onInterstitialAdReadyEvent { get; set; }
        public Action onInterstitialAdOpenedEvent { get; set; }

        /// <summary>A show request is waiting for the ad to become ready.</summary>
        public bool Showing;
        /// <summary>
        /// The freeze state handed to AdapterKit: the time scale and sound pause to go back to, and
        /// whether this unit holds the game paused.
        /// </summary>
        public float gameTimeScale = 1.0f;
        public bool soundPause;
        public bool paused;

        public bool IsLoading => Showing;
        public bool IsInterstitialReady => HouseAdNetwork.IsInterstitialReady();
        public AdsContext Context => Bootstrap.GetService<AdsContext>();

        public override void OnEnable()
        {
            // Each subscription here needs its counterpart in OnDisable; one left behind would run
            // its handler twice after the unit is enabled again.
            var e = HouseAdNetwork.Events;
            e.InterstitialReady += InterstitialAdReadyEvent;
            e.InterstitialLoadFailed += InterstitialAdLoadFailedEvent;
            e.InterstitialShowSucceeded += InterstitialAdShowSucceededEvent;
            e.InterstitialShowFailed += InterstitialAdShowFailedEvent;
            e.InterstitialClicked += InterstitialAdClickedEvent;
            e.InterstitialOpened += InterstitialAdOpenedEvent;
            e.InterstitialClosed += InterstitialAdClosedEvent;
        }

        public override void OnDisable()
        {
            // The unit can be disabled when no game is current any more; the network is then left
            // alone.
            if (GameInstance.Current == null) return;
            var e = HouseAdNetwork.Events;
            e.InterstitialReady -= InterstitialAdReadyEvent;
            e.InterstitialLoadFailed -= InterstitialAdLoadFailedEvent;
            e.InterstitialShowSucceeded -= InterstitialAdShowSucceededEvent;
            e.InterstitialShowFailed -= InterstitialAdShowFailedEvent;
            e.InterstitialClicked -= InterstitialAdClickedEvent;
            e.InterstitialOpened -= InterstitialAdOpenedEvent;
            e.InterstitialClosed -= InterstitialAdClosedEvent;
        }

        public void LoadInterstitial()
        {
            // Loads at once when the network is available; otherwise the request is kept in a
            // coroutine and not dropped.
            if (AdapterKit.NetworkStatus == ServiceStatus.Available) HouseAdNetwork.LoadInterstitial();
            else StartCoroutine(LoadWhenAvailable());
        }

        /// <summary>
        /// Checks the status again each time the coroutine resumes, with no time limit.
        /// </summary>
        private IEnumerator LoadWhenAvailable()
        {
            while (AdapterKit.NetworkStatus != ServiceStatus.Available) yield return null;
            HouseAdNetwork.LoadInterstitial();
        }

        public void ShowInterstitial()
        {
            if (Showing) return;
            // Set before the coroutine starts, so a second call during the wait returns at once.
            // It covers only the wait: Show clears it before the ad opens.
            Showing = true;
            StartCoroutine(Show(null));
        }

        public void ShowInterstitial(string placementName) => StartCoroutine(Show(placementName));

        private IEnumerator Show(string placementName)
        {
            LogFullAds(FullAdsTypes.EVENT_FULLADS_REQUEST);
            string error = null;
            if (!HouseAdNetwork.IsInterstitialReady()) HouseAdNetwork.LoadInterstitial();
            // The callback stores the wait's error in the local variable, where the code after the
            // yield reads it; it stays null when none is reported.
            yield return AdapterKit.AwaitReady(HouseAdNetwork.IsInterstitialReady, SHOW_TIMEOUT_SECONDS, e => error = e);
            Showing = false;
            // Readiness is asked again and decides first, so an ad that is ready now is shown even
            // if the wait reported an error.
            if (HouseAdNetwork.IsInterstitialReady())
            {
                if (!string.IsNullOrEmpty(placementName)) HouseAdNetwork.ShowInterstitial(placementName);
                else HouseAdNetwork.ShowInterstitial();
            }
            else if (error == "Timeout")
            {
                // This branch relies on AwaitReady reporting exactly the text "Timeout". An ad not
                // ready after 10 s ends here, as a load failure and not as a show failure.
                LogFullAds(FullAdsTypes.EVENT_FULLADS_REQUEST_FAILED);
                AdapterKit.Raise(onInterstitialAdLoadFailedEvent, "Timeout");
            }
            // Offline: the network's own load failure reports it.
        }

        public void LogFullAds(string eventName) => AdapterKit.LogAdEvent(eventName, withType: false);

        // ---- the network's events -------------------------------------------------------------------------------

        private void InterstitialAdReadyEvent()
        {
            AdapterKit.Raise(onInterstitialAdReadyEvent);
            // Also logged for loads started by LoadInterstitial, while the request event is logged
            // only in Show, so the two counts need not match.
            LogFullAds(FullAdsTypes.EVENT_FULLADS_REQUEST_SUCCESS);
        }

        private void InterstitialAdLoadFailedEvent(HouseAdError error)
        {
            LogFullAds(FullAdsTypes.EVENT_FULLADS_REQUEST_FAILED);
            AdapterKit.Raise(onInterstitialAdLoadFailedEvent, error.Description);
        }

        private void InterstitialAdShowSucceededEvent()
        {
            AdapterKit.Raise(onInterstitialAdShowSucceededEvent);
            LogFullAds(FullAdsTypes.EVENT_FULLADS_SHOW);
        }

        private void InterstitialAdShowFailedEvent(HouseAdError error)
        {
            // Restores first, so the failure handlers run after the freeze has been undone.
            Restore();
            // Code 509 is logged as not ready and any other code as a failed show; the callback
            // gets the description in both cases.
            LogFullAds(error.Code == ERROR_NOT_READY ? FullAdsTypes.EVENT_FULLADS_SHOW_NOTREADY : FullAdsTypes.EVENT_FULLADS_SHOW_FAILED);
            AdapterKit.Raise(onInterstitialAdShowFailedEvent, error.Description);
        }

        private void InterstitialAdClickedEvent() => LogFullAds(FullAdsTypes.EVENT_FULLADS_CLICK);

        private void InterstitialAdOpenedEvent()
        {
            Freeze();
            AdapterKit.WriteLog("InterstitialAdOpenedEvent");
        }

        private void InterstitialAdClosedEvent()
        {
            // As with a failed show, the game is restored before the closed handlers run.
            Restore();
            LogFullAds(FullAdsTypes.EVENT_FULLADS_FINISH);
            AdapterKit.Raise(onInterstitialAdClosedEvent);
        }

        // ---- the freeze -----------------------------------------------------------------------------------------

        internal void Freeze() => AdapterKit.Freeze(ref gameTimeScale, ref soundPause, ref paused);

        /// <summary>
        /// The time scale and sound pause go in by value, so Restore can change only the paused
        /// flag; Freeze takes all three by reference and can overwrite them.
        /// </summary>
        internal void Restore() => AdapterKit.Restore(gameTimeScale, soundPause, ref paused);
    }
}
