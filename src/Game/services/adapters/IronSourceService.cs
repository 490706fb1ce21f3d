using System.Collections;
using Glimmerway.HouseAds;
using Quorvane.Loomkit.Core;
using Quorvane.Loomkit.Core.Analytics;
using Quorvane.Loomkit.Core.AdUnits;
using Quorvane.Loomkit.Core.Configuration;

namespace Quorvane.Loomkit.IronSource
{
    /// <summary>The ad network's configuration asset. Its app keys come from the deployment, never from the code.</summary>
    [Serializable]
    public class IronSourceConfiguration
    {
        public string appKeyIos;
        public string appKeyAndroid;
        public bool consent = false;
        public bool validIntegration = true;
        public bool debugAdapters = true;
        /// <summary>Freeze game time and silence the game while a full-screen ad is open.</summary>
        public bool pauseGameSound = true;

        public string GetKey() => appKeyAndroid;

        public const string NAME = "ironsource";

        /// <summary>Fills the asset from the deployment settings (the key is handed on, never written out).</summary>
        public static void RegisterFromDeployment()
        {
            var settings = HouseAdSettings.Current;
            ConfigurationAssets.Current.Register(NAME, new IronSourceConfiguration
            {
                appKeyIos = settings.AppKey,
                appKeyAndroid = settings.AppKey,
            });
        }
    }

    /// <summary>What the adapters share: the debug log, the analytics of ad events, and the freeze around full-screen ads.</summary>
    internal static class AdapterKit
    {
        public static void WriteLog(string message, LogType type = LogType.Log) =>
            Bootstrap.GetService<IDebug>()?.WriteLog(message, type);

        public static ServiceStatus NetworkStatus => Bootstrap.GetService<IronSourceService>()?.GetStatus() ?? ServiceStatus.None;

        public static bool PauseGameSound => Bootstrap.GetService<IronSourceService>()?.configuration?.pauseGameSound ?? false;

        /// <summary>Sends an ad event with the ads context; <paramref name="withType"/> adds the reward type (rewarded videos).</summary>
        public static void LogAdEvent(string eventName, bool withType)
        {
            var analytics = Bootstrap.GetService<IAnalytics>();
            if (analytics != null)
            {
                var ctx = Bootstrap.GetService<AdsContext>();
                var param = new Dictionary<string, object>
                {
                    [AdsContext.SONG_ID] = ctx?.SongId,
                    [AdsContext.SONG_NAME] = ctx?.SongName,
                    [AdsContext.SCREEN] = ctx?.Screen,
                    [AdsContext.LEVEL] = ctx?.Level ?? 0,
                };
                if (withType) param[AdsContext.TYPE] = ctx?.Type;
                analytics.LogEvent(eventName, param);
            }
            else WriteLog("Missing an analytics provider", LogType.Error);
            WriteLog(eventName);
        }

        /// <summary>Runs a subscriber's handler; a failing one is logged and the adapter goes on.</summary>
        public static void Raise(Action handler)
        {
            try { handler?.Invoke(); }
            catch (Exception e) { WriteLog("Ads Analytics error: " + e.Message, LogType.Error); }
        }

        public static void Raise<T>(Action<T> handler, T a)
        {
            try { handler?.Invoke(a); }
            catch (Exception e) { WriteLog("Ads Analytics error: " + e.Message, LogType.Error); }
        }

        public static void Raise<T1, T2, T3>(Action<T1, T2, T3> handler, T1 a, T2 b, T3 c)
        {
            try { handler?.Invoke(a, b, c); }
            catch (Exception e) { WriteLog("Ads Analytics error: " + e.Message, LogType.Error); }
        }

        public static bool HasAudio => GameInstance.Require().GetSystem<AudioSystem>() != null;

        /// <summary>
        /// Freezes game time and all sound for a full-screen ad (when the configuration asks for it), saving what was
        /// there; a second freeze before the restore keeps the first one's saved state.
        /// </summary>
        public static void Freeze(ref float gameTimeScale, ref bool soundPause, ref bool paused)
        {
            if (!PauseGameSound || paused) return;
            gameTimeScale = Gw.Engine.Time.timeScale;
            soundPause = HasAudio && AudioListener.pause;
            Gw.Engine.Time.timeScale = 0f;
            if (HasAudio) AudioListener.pause = true;
            paused = true;
        }

        /// <summary>Puts back exactly what the freeze saved.</summary>
        public static void Restore(float gameTimeScale, bool soundPause, ref bool paused)
        {
            if (!paused) return;
            Gw.Engine.Time.timeScale = gameTimeScale;
            if (HasAudio) AudioListener.pause = soundPause;
            paused = false;
        }

        /// <summary>
        /// Waits a frame at a time until <paramref name="ready"/>; gives up at once when the device is offline (the network
        /// state's name) or after <paramref name="timeout"/> real seconds ("Timeout"), telling <paramref name="gaveUp"/> why.
        /// </summary>
        public static IEnumerator AwaitReady(Func<bool> ready, float timeout, Action<string> gaveUp)
        {
            float start = Gw.Engine.Time.unscaledTime;
            while (!ready())
            {
                var reach = Application.InternetReachability;
                if (reach == NetworkReachability.NotReachable)
                {
                    gaveUp(reach.ToString());
                    yield break;
                }
                if (Gw.Engine.Time.unscaledTime - start > timeout)
                {
                    gaveUp("Timeout");
                    yield break;
                }
                yield return null;
            }
        }
    }

    /// <summary>Starts the ad network with the configured key and ad units.</summary>
    [InjectService(Package = "QuoIronSource")]
    [StartupService]
    [ServiceConfiguration(IronSourceConfiguration.NAME, typeof(IronSourceConfiguration))]
    public class IronSourceService : Behaviour, IStartup, IStatefulService
    {
        public IronSourceConfiguration configuration;
        public ServiceStatus ServiceStatus = ServiceStatus.None;

        public void Startup()
        {
            configuration = Bootstrap.GetService<ConfigurationService>()?.GetConfiguration<IronSourceService, IronSourceConfiguration>();
            if (configuration == null)
            {
                AdapterKit.WriteLog("Missing configuration, IronSource initliazing is failed.", LogType.Error);
                ServiceStatus = ServiceStatus.Unvailable;
                return;
            }
            HouseAdNetwork.SetConsent(true);
            if (configuration.debugAdapters) HouseAdNetwork.SetAdaptersDebug(true);
            HouseAdNetwork.Init(configuration.GetKey(), HouseAdNetwork.UNIT_REWARDED, HouseAdNetwork.UNIT_INTERSTITIAL,
                HouseAdNetwork.UNIT_OFFERWALL, HouseAdNetwork.UNIT_BANNER);
            if (configuration.validIntegration) HouseAdNetwork.ValidateIntegration();
            ServiceStatus = ServiceStatus.Available;
            Bootstrap.Instance?.OnServiceUpdate(this);
        }

        public ServiceStatus GetStatus() => ServiceStatus;

        /// <summary>The application went to the background or came back.</summary>
        public void OnApplicationPause(bool isPaused) => HouseAdNetwork.OnApplicationPause(isPaused);
    }

    /// <summary>The ad-network module's types, in declaration order.</summary>
    public static class IronSourceModule
    {
        public static readonly CodeModule Module = new("Quorvane.Loomkit.IronSource",
            typeof(IronSourceConfiguration),
            typeof(IronSourceInterstitial),
            typeof(IronSourceRewardedVideo),
            typeof(IronsourceBanner),
            typeof(IronSourceService));
    }
}
