
namespace Glimmerway.HouseAds
{
    /// <summary>An error of the ad network: a code and a description.</summary>
    public sealed record HouseAdError(int Code, string Description)
    {
        public override string ToString() => $"{Code}: {Description}";
    }

    /// <summary>A named place in the game where rewarded videos are shown, with what it rewards.</summary>
    public sealed record HouseAdPlacement(string PlacementName, string RewardName, int RewardAmount);

    public enum HouseAdBannerPosition
    {
        TOP = 1,
        BOTTOM = 2,
    }

    public enum HouseAdBannerSize
    {
        /// <summary>As wide as the screen, as tall as suits it.</summary>
        Adaptive = 0,
    }

    /// <summary>The network's error codes.</summary>
    public static class HouseAdErrors
    {
        public const int NOT_INITIALIZED = 508;
        /// <summary>A show was asked for with no ad loaded (or inside the interstitial gap).</summary>
        public const int NO_ADS_TO_SHOW = 509;
        /// <summary>The manifest or the clip could not be fetched, checked or decoded.</summary>
        public const int LOAD_FAILED = 510;
        public const int NO_INTERNET = 520;
        /// <summary>The server had ads but this load found none (the fill rate).</summary>
        public const int NO_FILL = 606;
        /// <summary>A show was asked for while an ad is on screen.</summary>
        public const int SHOW_WHILE_SHOWING = 1036;
    }

    /// <summary>What the network reports. Everything is raised on the main thread.</summary>
    public sealed class HouseAdEvents
    {
        public event Action InterstitialReady;
        public event Action<HouseAdError> InterstitialLoadFailed;
        public event Action InterstitialShowSucceeded;
        public event Action<HouseAdError> InterstitialShowFailed;
        public event Action InterstitialClicked;
        public event Action InterstitialOpened;
        public event Action InterstitialClosed;

        public event Action RewardedVideoOpened;
        public event Action RewardedVideoClosed;
        public event Action<bool> RewardedVideoAvailabilityChanged;
        public event Action RewardedVideoStarted;
        public event Action RewardedVideoEnded;
        public event Action<HouseAdPlacement> RewardedVideoRewarded;
        public event Action<HouseAdError> RewardedVideoShowFailed;
        public event Action<HouseAdPlacement> RewardedVideoClicked;

        public event Action BannerLoaded;
        public event Action<HouseAdError> BannerLoadFailed;
        public event Action BannerClicked;
        public event Action BannerScreenPresented;
        public event Action BannerScreenDismissed;
        public event Action BannerLeftApplication;

        internal void OnInterstitialReady() => InterstitialReady?.Invoke();
        internal void OnInterstitialLoadFailed(HouseAdError e) => InterstitialLoadFailed?.Invoke(e);
        internal void OnInterstitialShowSucceeded() => InterstitialShowSucceeded?.Invoke();
        internal void OnInterstitialShowFailed(HouseAdError e) => InterstitialShowFailed?.Invoke(e);
        internal void OnInterstitialClicked() => InterstitialClicked?.Invoke();
        internal void OnInterstitialOpened() => InterstitialOpened?.Invoke();
        internal void OnInterstitialClosed() => InterstitialClosed?.Invoke();
        internal void OnRewardedVideoOpened() => RewardedVideoOpened?.Invoke();
        internal void OnRewardedVideoClosed() => RewardedVideoClosed?.Invoke();
        internal void OnRewardedVideoAvailabilityChanged(bool available) => RewardedVideoAvailabilityChanged?.Invoke(available);
        internal void OnRewardedVideoStarted() => RewardedVideoStarted?.Invoke();
        internal void OnRewardedVideoEnded() => RewardedVideoEnded?.Invoke();
        internal void OnRewardedVideoRewarded(HouseAdPlacement p) => RewardedVideoRewarded?.Invoke(p);
        internal void OnRewardedVideoShowFailed(HouseAdError e) => RewardedVideoShowFailed?.Invoke(e);
        internal void OnRewardedVideoClicked(HouseAdPlacement p) => RewardedVideoClicked?.Invoke(p);
        internal void OnBannerLoaded() => BannerLoaded?.Invoke();
        internal void OnBannerLoadFailed(HouseAdError e) => BannerLoadFailed?.Invoke(e);
        internal void OnBannerClicked() => BannerClicked?.Invoke();
        internal void OnBannerScreenPresented() => BannerScreenPresented?.Invoke();
        internal void OnBannerScreenDismissed() => BannerScreenDismissed?.Invoke();
        internal void OnBannerLeftApplication() => BannerLeftApplication?.Invoke();
    }

    /// <summary>
    /// The game's own ad network. Its ads are trailers of our songs: the content server lists them in
    /// "ads/manifest.json" beside the songs, and a unit is ready once a creative's entry and clip have been downloaded
    /// and decoded. Interstitials are cards with the song's clip and a close button after a few seconds; rewarded
    /// videos are short trailers that reward only when watched to the end. Both are drawn over everything in the game
    /// window. Per running game; the operations are for the main thread.
    /// </summary>
    public static class HouseAdNetwork
    {
        public const string UNIT_REWARDED = "rewardedvideo";
        public const string UNIT_INTERSTITIAL = "interstitial";
        public const string UNIT_OFFERWALL = "offerwall";
        public const string UNIT_BANNER = "banner";
        public const string DEFAULT_REWARDED_PLACEMENT = "DefaultRewardedVideo";
        public const string DEFAULT_INTERSTITIAL_PLACEMENT = "DefaultInterstitial";

        internal sealed class NetworkState
        {
            public readonly HouseAdEvents Events = new();
            public HouseAdHost Host;
            public bool Initialized;
            public bool Consent;
            public bool AdaptersDebug;
            public bool TrackNetworkState;
            public bool ApplicationPaused;
            public readonly HashSet<string> Units = new(StringComparer.Ordinal);
            public readonly List<HouseAdPlacement> Placements = new()
            {
                new HouseAdPlacement(DEFAULT_REWARDED_PLACEMENT, "Reward", 1),
            };
        }

        internal static NetworkState State => GameInstance.Require().ClassState<NetworkState>();

        public static HouseAdEvents Events => State.Events;
        public static bool IsInitialized => State.Initialized;
        public static bool Consent => State.Consent;
        public static bool AdaptersDebug => State.AdaptersDebug;
        public static bool TracksNetworkState => State.TrackNetworkState;

        /// <summary>Availability and timing, as deployed (tests change them here).</summary>
        public static HouseAdSettings Settings => HouseAdSettings.Current;

        /// <summary>Starts the network for these ad units; rewarded videos begin loading at once.</summary>
        public static void Init(string appKey, params string[] adUnits)
        {
            var s = State;
            if (s.Initialized)
            {
                Log.Warning("house ads: already started");
                return;
            }
            if (!string.IsNullOrEmpty(appKey) && (appKey.Length > 128 || appKey.Any(char.IsControl)))
            {
                // The key itself is never written out.
                Log.Error("house ads: the app key is malformed; ads are off");
                return;
            }
            if (string.IsNullOrEmpty(appKey)) Log.Warning("house ads: no app key is deployed; the house ads run unkeyed");
            foreach (var u in adUnits ?? Array.Empty<string>()) s.Units.Add(u);
            s.Initialized = true;
            var go = new GameObject("HouseAdNetwork");
            EngineObject.DontDestroyOnLoad(go);
            s.Host = go.AddComponent<HouseAdHost>();
            Log.Info($"house ads: started with the units {string.Join(", ", s.Units)}");
            if (s.Units.Contains(UNIT_REWARDED)) s.Host.Rewarded.Load();
        }

        public static void SetConsent(bool consent) => State.Consent = consent;

        public static void SetAdaptersDebug(bool enabled) => State.AdaptersDebug = enabled;

        /// <summary>Checks that the network is set up to serve (logs what it finds).</summary>
        public static void ValidateIntegration()
        {
            var s = State;
            string server = Utils.GameConfig.CLOUD_STORAGE;
            Log.Info($"house ads integration: started {s.Initialized}, units [{string.Join(", ", s.Units)}], " +
                     $"content server {(string.IsNullOrEmpty(server) ? "missing" : "set")}, consent {s.Consent}, " +
                     $"fill rate {Settings.FillRate:0.##}, load delay {Settings.LoadDelaySeconds:0.##} s, " +
                     $"interstitial gap {Settings.MinInterstitialGapSeconds:0.##} s");
        }

        public static void OnApplicationPause(bool paused) => State.ApplicationPaused = paused;

        /// <summary>With tracking on, losing the network makes the rewarded video unavailable until it is back and loaded.</summary>
        public static void ShouldTrackNetworkState(bool track) => State.TrackNetworkState = track;

        public static bool IsInterstitialReady() => State.Host?.Interstitial.IsReady ?? false;

        public static void LoadInterstitial()
        {
            if (Started(State.Events.OnInterstitialLoadFailed)) State.Host.Interstitial.Load();
        }

        /// <summary>True once the network runs; otherwise reports "not started" through <paramref name="fail"/>.</summary>
        private static bool Started(Action<HouseAdError> fail)
        {
            if (State.Host != null) return true;
            fail(new HouseAdError(HouseAdErrors.NOT_INITIALIZED, "the ad network is not started"));
            return false;
        }

        public static void ShowInterstitial() => ShowInterstitial(DEFAULT_INTERSTITIAL_PLACEMENT);

        public static void ShowInterstitial(string placementName)
        {
            if (Started(State.Events.OnInterstitialShowFailed)) State.Host.Interstitial.Show(placementName);
        }

        public static bool IsRewardedVideoAvailable() => State.Host?.Rewarded.IsReady ?? false;

        public static void ShowRewardedVideo() => ShowRewardedVideo(DEFAULT_REWARDED_PLACEMENT);

        public static void ShowRewardedVideo(string placementName)
        {
            if (Started(State.Events.OnRewardedVideoShowFailed)) State.Host.Rewarded.Show(placementName);
        }

        /// <summary>The placement of that name, or null.</summary>
        public static HouseAdPlacement GetPlacementInfo(string placementName) =>
            State.Placements.FirstOrDefault(p => p.PlacementName == placementName);

        /// <summary>Banners "load" and report so, but the game shows none: no screen has room for one.</summary>
        public static void LoadBanner(HouseAdBannerSize size, HouseAdBannerPosition position)
        {
            if (Started(State.Events.OnBannerLoadFailed)) State.Host.LoadBanner(size, position);
        }

        public static void DisplayBanner() => State.Host?.SetBannerShown(true);

        public static void HideBanner() => State.Host?.SetBannerShown(false);

        /// <summary>A full-screen ad is on screen.</summary>
        public static bool IsShowing => State.Host != null && (State.Host.Interstitial.IsShowing || State.Host.Rewarded.IsShowing);
    }
}
