/*
 * Holds the running parts of the house ad network and watches the connection for it.
 * HouseAdNetwork.Init creates the one host, and the network's static calls then pass through it to
 * the interstitial unit, the rewarded unit or the banner. Update polls reachability while tracking
 * is on and drops or reloads the rewarded ad on a change. Banner calls only keep flags, log and
 * raise events.
 */
using System.Collections;

namespace Glimmerway.HouseAds
{
    /// <summary>The network's object (it survives scene changes): the two ad units, the full-screen view and the banner.</summary>
    public sealed class HouseAdHost : Behaviour
    {
        /// <summary>How often the network state is looked at while it is tracked (real seconds).</summary>
        public const float NETWORK_CHECK_SECONDS = 1f;

        public HouseAdUnit Interstitial { get; private set; }
        public HouseAdUnit Rewarded { get; private set; }
        public HouseAdView View { get; private set; }
        public bool BannerLoaded { get; private set; }
        public bool BannerShown { get; private set; }

        private float networkCheck;
        private bool offline;

        public bool AnyShowing => Interstitial.IsShowing || Rewarded.IsShowing;

        private readonly Dictionary<string, Sprite> covers = new();

        /// <summary>The painted cover of a song's ad, or null before its first load.</summary>
        public Sprite CoverOf(string songId) => covers.GetValueOrDefault(songId);

        internal void KeepCover(string songId, Sprite cover) => covers[songId] = cover;

        /// <summary>
        /// Init calls Rewarded.Load straight after adding this component, so both units must exist
        /// once this returns.
        /// </summary>
        public override void Awake()
        {
            Interstitial = Unit("Interstitial", HouseAdKind.Interstitial);
            Rewarded = Unit("RewardedVideo", HouseAdKind.Rewarded);
            View = HouseAdView.Create(Transform);
        }

        private HouseAdUnit Unit(string name, HouseAdKind kind)
        {
            var go = new GameObject(name, Transform);
            var unit = go.AddComponent<HouseAdUnit>();
            unit.Kind = kind;
            unit.Host = this;
            return unit;
        }

        public override void Update()
        {
            if (!HouseAdNetwork.TracksNetworkState) return;
            // Unscaled time keeps the checks running when game time is slowed or stopped. The
            // countdown starts at 0, so the first tracked frame checks at once.
            networkCheck -= GameInstance.Require().Time.UnscaledDeltaTime;
            if (networkCheck > 0f) return;
            networkCheck = NETWORK_CHECK_SECONDS;
            bool now = Application.InternetReachability == NetworkReachability.NotReachable;
            // Only a change acts. The field starts as false, so a game that starts online does
            // nothing here, while one that starts offline drops the rewarded ad at its first
            // check.
            if (now == offline) return;
            offline = now;
            Log.Info($"house ads: the network is {(offline ? "gone" : "back")}");
            // Interstitials are left alone. When the network returns, a rewarded unit that is not
            // idle is not asked to load again.
            if (offline) Rewarded.Drop();
            else if (Rewarded.IsIdle) Rewarded.Load();
        }

        internal void LoadBanner(HouseAdBannerSize size, HouseAdBannerPosition position) => StartCoroutine(BannerLoad(size, position));

        private IEnumerator BannerLoad(HouseAdBannerSize size, HouseAdBannerPosition position)
        {
            // Puts the result off by a frame, so its events come after LoadBanner has returned to
            // the caller.
            yield return null;
            if (Application.InternetReachability == NetworkReachability.NotReachable)
            {
                // A failed load also clears the flag left by an earlier successful one.
                BannerLoaded = false;
                HouseAdNetwork.Events.OnBannerLoadFailed(new HouseAdError(HouseAdErrors.NO_INTERNET, "No internet connection"));
                yield break;
            }
            BannerLoaded = true;
            Log.Info($"house ads: banner ({size}) loaded at the {position.ToString().ToLowerInvariant()}; no screen has room for one, so none is drawn");
            HouseAdNetwork.Events.OnBannerLoaded();
        }

        internal void SetBannerShown(bool shown)
        {
            // Repeated calls change and log nothing. The flag does not depend on BannerLoaded.
            if (BannerShown == shown) return;
            BannerShown = shown;
            Log.Info($"house ads: banner {(shown ? "displayed" : "hidden")} (nothing is drawn)");
        }
    }
}
