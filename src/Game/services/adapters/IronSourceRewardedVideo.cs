/*
 * Runs the rewarded-video ad unit on top of HouseAdNetwork, from the request to the reward. The
 * network reports availability through an event, which is stored in RewardedVideoAvailability; the
 * Show coroutine waits on that value and then asks the network to play. Opening, closing, reward
 * and failure come back as network events and are passed on as callbacks and analytics. The game
 * is frozen after the opened handlers and restored after the closed ones. Start must have run
 * before a show, because the availability event is subscribed there.
 */
using System.Collections;
using Glimmerway.HouseAds;
using Quorvane.Loomkit.Core;
using Quorvane.Loomkit.Core.AdUnits;
using Quorvane.Loomkit.Core.Analytics;

namespace Quorvane.Loomkit.IronSource
{
    /// <summary>The rewarded-video ad unit over the ad network; it freezes the game while a video is open.</summary>
    [InjectService]
    public class IronSourceRewardedVideo : Behaviour, IVideoAds
    {
        /// <summary>
        /// Upper limit for the wait in Show, which requests no load itself and depends on the
        /// network reporting a video.
        /// </summary>
        public const float SHOW_TIMEOUT_SECONDS = 5f;

        /// <summary>
        /// Delegate properties, not C# events: add handlers with +=, since a plain assignment drops
        /// those already set. The reward callback receives placement name, reward name and amount,
        /// in that order.
        /// </summary>
        public Action onVideoAdsOpenedEvent { get; set; }
        public Action onVideoAdsClosedEvent { get; set; }
        public Action<string, string, int> onVideoAdRewardedEvent { get; set; }
        public Action<string> onVideoAdShowFailedEvent { get; set; }
        /// <summary>A show request is waiting for a video to become available.</summary>
        public bool Showing;
        public string DynamicUserId;
        /// <summary>The last availability the network reported.</summary>
        public bool RewardedVideoAvailability { get; set; }
        /// <summary>
        /// Holds what Freeze hands back for Restore; the values are this unit's own and are not
        /// shared with the interstitial.
        /// </summary>
        public float gameTimeScale = 1.0f;
        public bool soundPause;
        public bool paused;

        public bool IsLoading => Showing;
        public AdsContext Context => Bootstrap.GetService<AdsContext>();

        public override void Start()
        {
            // Subscribing in Start and detaching in OnDestroy keeps the handlers attached while
            // the unit is disabled, unlike the interstitial, which follows OnEnable and OnDisable.
            HouseAdNetwork.ShouldTrackNetworkState(true);
            var e = HouseAdNetwork.Events;
            e.RewardedVideoOpened += RewardedVideoAdOpenedEvent;
            e.RewardedVideoClosed += RewardedVideoAdClosedEvent;
            e.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
            e.RewardedVideoStarted += RewardedVideoAdStartedEvent;
            e.RewardedVideoEnded += RewardedVideoAdEndedEvent;
            e.RewardedVideoRewarded += RewardedVideoAdRewardedEvent;
            e.RewardedVideoShowFailed += RewardedVideoAdShowFailedEvent;
            e.RewardedVideoClicked += RewardedVideoAdClickedEvent;
        }

        public override void OnDestroy()
        {
            // Destruction can come after the game instance is gone; the network is then left
            // alone.
            if (GameInstance.Current == null) return;
            var e = HouseAdNetwork.Events;
            e.RewardedVideoOpened -= RewardedVideoAdOpenedEvent;
            e.RewardedVideoClosed -= RewardedVideoAdClosedEvent;
            e.RewardedVideoAvailabilityChanged -= RewardedVideoAvailabilityChangedEvent;
            e.RewardedVideoStarted -= RewardedVideoAdStartedEvent;
            e.RewardedVideoEnded -= RewardedVideoAdEndedEvent;
            e.RewardedVideoRewarded -= RewardedVideoAdRewardedEvent;
            e.RewardedVideoShowFailed -= RewardedVideoAdShowFailedEvent;
            e.RewardedVideoClicked -= RewardedVideoAdClickedEvent;
        }

        public void ShowRewardedVideo()
        {
            // Both overloads share this flag, so a request made while another is waiting is
            // ignored without a callback, whatever its placement.
            if (Showing) return;
            Showing = true;
            StartCoroutine(Show(null));
        }

        public void ShowRewardedVideo(string adPlacement)
        {
            if (Showing) return;
            Showing = true;
            StartCoroutine(Show(adPlacement));
        }

        private IEnumerator Show(string placementName)
        {
            string error = null;
            // The lambda reads the property anew at each check, so an availability event that
            // arrives during the wait can end it.
            yield return AdapterKit.AwaitReady(() => RewardedVideoAvailability, SHOW_TIMEOUT_SECONDS, e => error = e);
            // Cleared before the video is shown, so IsLoading means waiting for a video, not
            // playing one.
            Showing = false;
            // Asks the network directly instead of using the stored availability, which only
            // reflects the last event.
            if (HouseAdNetwork.IsRewardedVideoAvailable())
            {
                LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_SHOW_READY);
                if (!string.IsNullOrEmpty(placementName)) HouseAdNetwork.ShowRewardedVideo(placementName);
                else HouseAdNetwork.ShowRewardedVideo();
            }
            else
            {
                LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_SHOW_NOTREADY);
                // The error is null when the wait reported none but the network has no video now,
                // so handlers must accept null.
                AdapterKit.Raise(onVideoAdShowFailedEvent, error);
            }
        }

        public AdPlacement GetPlacement(string placementName)
        {
            // Copies the placement into the service layer's own type, so callers do not depend on
            // the network's; a placement the network does not know gives null.
            var p = HouseAdNetwork.GetPlacementInfo(placementName);
            if (p == null) return null;
            return new AdPlacement { PlacementName = p.PlacementName, RewardName = p.RewardName, RewardAmount = p.RewardAmount };
        }

        /// <summary>
        /// Logs with withType true, where the interstitial passes false.
        /// </summary>
        public void LogVideoAds(string eventName) => AdapterKit.LogAdEvent(eventName, withType: true);

        // ---- the network's events -------------------------------------------------------------------------------

        private void RewardedVideoAdOpenedEvent()
        {
            LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_SHOW);
            try
            {
                AdapterKit.Raise(onVideoAdsOpenedEvent);
            }
            finally
            {
                // In the finally block so that the game freezes even if an opened handler throws;
                // the handlers themselves run before the freeze.
                Freeze();
            }
        }

        private void RewardedVideoAdClosedEvent()
        {
            try
            {
                AdapterKit.Raise(onVideoAdsClosedEvent);
            }
            finally
            {
                // In the finally block so that a throwing handler cannot leave the game frozen.
                // The closed handlers run before the restore, the reverse of the interstitial's
                // order.
                Restore();
            }
        }

        private void RewardedVideoAvailabilityChangedEvent(bool available)
        {
            // Starts as false, so a show requested before the first report waits for this event.
            RewardedVideoAvailability = available;
            AdapterKit.WriteLog("IronSourceRewardedVideo: RewardedVideoAvailabilityChangedEvent: " + (available ? "True" : "False"));
        }

        private void RewardedVideoAdStartedEvent() => AdapterKit.WriteLog("IronSourceRewardedVideo: RewardedVideoAdStartedEvent");

        /// <summary>
        /// The finish is logged when the video ends, not when it is closed; the interstitial logs
        /// its finish on closing.
        /// </summary>
        private void RewardedVideoAdEndedEvent() => LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_FINISH);

        private void RewardedVideoAdRewardedEvent(HouseAdPlacement placement)
        {
            AdapterKit.WriteLog("IronSourceRewardedVideo: RewardedVideoAdRewardedEvent");
            // The reward is announced only from this event, so a closed video alone does not mean
            // that one was earned.
            AdapterKit.Raise(onVideoAdRewardedEvent, placement.PlacementName, placement.RewardName, placement.RewardAmount);
        }

        private void RewardedVideoAdShowFailedEvent(HouseAdError error)
        {
            LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_SHOW_FAILED);
            // The same callback also reports a failed wait from Show; here the text is the
            // network's description.
            AdapterKit.Raise(onVideoAdShowFailedEvent, error.Description);
            Restore();
        }

        private void RewardedVideoAdClickedEvent(HouseAdPlacement placement) => LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_CLICK);

        // ---- the freeze -----------------------------------------------------------------------------------------

        internal void Freeze() => AdapterKit.Freeze(ref gameTimeScale, ref soundPause, ref paused);

        internal void Restore() => AdapterKit.Restore(gameTimeScale, soundPause, ref paused);
    }
}
