/*
 * Serves the IBannerAds contract by passing load and visibility requests to HouseAdNetwork and
 * reacting to the banner events it raises. Start hooks up the private handlers; LoadBanner then
 * either calls Load at once or leaves a coroutine waiting until the network status is Available.
 * Load sets IsLoading, and the loaded, failed, presented and dismissed handlers clear it again, so
 * the flag spans the time between a request and the network's answer.
 */
using System.Collections;
using Glimmerway.HouseAds;
using Quorvane.Loomkit.Core;
using Quorvane.Loomkit.Core.AdUnits;
using Quorvane.Loomkit.Core.Analytics;

namespace Quorvane.Loomkit.IronSource
{
    /// <summary>The banner ad unit. The game places no banner, so nothing is drawn; its operations and events still run.</summary>
    [InjectService]
    public class IronsourceBanner : Behaviour, IBannerAds
    {
        public const string EVENT_BANNER_ADS_SHOW = "bannerads_show";
        public const string EVENT_BANNER_CLICK = "bannerads_click";

        public bool IsLoading { get; set; }

        public override void Start()
        {
            // Nothing else in this class sets IsLoading back to false, so without these
            // subscriptions it would stay true after the first Load.
            var e = HouseAdNetwork.Events;
            e.BannerLoaded += BannerAdLoadedEvent;
            e.BannerLoadFailed += BannerAdLoadFailedEvent;
            e.BannerClicked += BannerAdClickedEvent;
            e.BannerScreenPresented += BannerAdScreenPresentedEvent;
            e.BannerScreenDismissed += BannerAdScreenDismissedEvent;
            e.BannerLeftApplication += BannerAdLeftApplicationEvent;
        }

        public void LoadBanner(BannerPosition position)
        {
            // Banners always sit at the bottom, whatever was asked for.
            var at = BannerPosition.BOTTOM;
            // NetworkStatus is None while no IronSourceService is registered, so a call made that
            // early also takes the waiting path.
            if (AdapterKit.NetworkStatus == ServiceStatus.Available) Load(at);
            else StartCoroutine(LoadWhenAvailable(at));
        }

        /// <summary>
        /// Checks once a frame with no time limit and issues the load in the first frame that finds
        /// the status Available.
        /// </summary>
        private IEnumerator LoadWhenAvailable(BannerPosition at)
        {
            while (AdapterKit.NetworkStatus != ServiceStatus.Available) yield return null;
            Load(at);
        }

        /// <summary>
        /// The show event is sent here, together with the load request; ShowBanner itself sends
        /// none. A missing analytics provider costs only the event, and the banner is requested
        /// regardless.
        /// </summary>
        private void Load(BannerPosition at)
        {
            AdapterKit.WriteLog(string.Format("LoadBanner {0}", at));
            IsLoading = true;
            var analytics = Bootstrap.GetService<IAnalytics>();
            if (analytics != null) analytics.LogEvent(EVENT_BANNER_ADS_SHOW);
            else AdapterKit.WriteLog("Missing an analytics provider", LogType.Error);
            HouseAdNetwork.LoadBanner(HouseAdBannerSize.Adaptive, at == BannerPosition.TOP ? HouseAdBannerPosition.TOP : HouseAdBannerPosition.BOTTOM);
        }

        public void ShowBanner() => HouseAdNetwork.DisplayBanner();

        public void HideBanner() => HouseAdNetwork.HideBanner();

        private void BannerAdLoadedEvent()
        {
            IsLoading = false;
            AdapterKit.WriteLog("BannerAdLoadedEvent");
        }

        /// <summary>
        /// A failure ends the loading state just as a success does, so code watching IsLoading is
        /// released either way. No new request is made from here.
        /// </summary>
        private void BannerAdLoadFailedEvent(HouseAdError error)
        {
            IsLoading = false;
            AdapterKit.WriteLog("BannerAdLoadFailedEvent " + error.Description);
        }

        private void BannerAdClickedEvent()
        {
            AdapterKit.WriteLog("BannerAdClickedEvent");
            var analytics = Bootstrap.GetService<IAnalytics>();
            if (analytics != null) analytics.LogEvent(EVENT_BANNER_CLICK);
            else AdapterKit.WriteLog("Missing an analytics provider", LogType.Error);
        }

        private void BannerAdScreenPresentedEvent()
        {
            AdapterKit.WriteLog("BannerAdScreenPresentedEvent");
            IsLoading = false;
        }

        private void BannerAdScreenDismissedEvent()
        {
            IsLoading = false;
            AdapterKit.WriteLog("BannerAdScreenDismissedEvent");
        }

        private void BannerAdLeftApplicationEvent() => AdapterKit.WriteLog("BannerAdLeftApplicationEvent");
    }
}
