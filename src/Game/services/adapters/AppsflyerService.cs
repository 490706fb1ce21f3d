/*
 * Connects the service layer's analytics and startup to AttributionSdk. Startup fetches the
 * configuration, calls the platform's Init and reports the resulting status to Bootstrap; Init
 * ends by logging the session event. Every LogEvent overload ends in AttributionSdk.SendEvent,
 * which hands the event to the current sink. The device branch also initialises and starts the SDK
 * with itself as listener, while the desktop branch writes events to the console instead. The
 * concrete classes add little more than their target platform.
 */
using System.Globalization;
using System.Text;
using Glimmerway.Attribution;
using Gw.Engine;
using Quorvane.Loomkit.Core;
using Quorvane.Loomkit.Core.Analytics;
using Quorvane.Loomkit.Core.Configuration;

namespace Quorvane.Loomkit.Appsflyer
{
    /// <summary>The attribution configuration: filled by the deployment, never written in the code.</summary>
    [Serializable]
    public class AppsflyerConfiguration
    {
        /// <summary>
        /// AnalyticsSetup.Install creates an instance only when both the key and the app id are
        /// present.
        /// </summary>
        public string devKey;
        public string appId;
    }

    public interface IAppsflyerService
    {
        /// <summary>
        /// Startup passes the configured app id as the second argument. Implementations name it
        /// appId, so a call with named arguments must use the name of the type it is made through.
        /// </summary>
        void Init(string devKey, string ituneId);
        void AppsFlyerTrackerCallbacks();
    }

    /// <summary>
    /// Starts the attribution layer and is the analytics provider of the service layer: every analytics event ends
    /// here and goes on to the attribution layer as an in-app event.
    /// </summary>
    [ServiceConfiguration("appsflyer", typeof(AppsflyerConfiguration))]
    public abstract class AppsflyerService : Behaviour, IAppsflyerService, IAnalytics, IStartup, IStatefulService, IConversionDataListener
    {
        public const string CONFIGURATION_NAME = "appsflyer";

        public AppsflyerConfiguration configuration;
        /// <summary>
        /// The field shares its name with its type; C# resolves ServiceStatus.Available to the type
        /// and a plain assignment to the field. It stays None until Startup has run.
        /// </summary>
        public ServiceStatus ServiceStatus = ServiceStatus.None;
        public bool IsInitialized;

        public void Startup()
        {
            // A missing ConfigurationService and a missing configuration both give null and take
            // the same unavailable path. GetType() passes the concrete platform class, not this
            // base.
            configuration = Bootstrap.GetService<ConfigurationService>()?.GetConfiguration<AppsflyerConfiguration>(GetType());
            if (configuration != null)
            {
                // The status changes after Init returns, so an Init that throws does not leave the
                // service marked Available.
                Init(configuration.devKey, configuration.appId);
                ServiceStatus = ServiceStatus.Available;
            }
            else
            {
                // A deployment without a key still plays, and still keeps its analytics.
                ServiceStatus = ServiceStatus.Unvailable;
                // Init is skipped here, so no session event is sent, but LogEvent does not look at
                // the status and keeps passing events on.
                Development.Log("Appsflyer initializing is failed. Configuration not found.", LogType.Warning);
            }
            // Comes after both branches so that Bootstrap is told with the final status already
            // set.
            Bootstrap.Instance?.OnServiceUpdate(this);
        }

        public ServiceStatus GetStatus() => ServiceStatus;

        public abstract void Init(string devKey, string appId);
        public abstract void AppsFlyerTrackerCallbacks();
        public abstract void LogEvent(string eventName);
        public abstract void LogEvent(string eventName, Dictionary<string, object> param);

        /// <summary>One text entry per key whose value is not null.</summary>
        protected static Dictionary<string, string> ToTextMap(Dictionary<string, object> param)
        {
            // A null param gives an empty map rather than null. For example, { price: 1.5, note:
            // null } becomes { price: "1.5" }.
            var map = new Dictionary<string, string>();
            if (param == null) return map;
            foreach (var (key, value) in param)
            {
                if (value == null) continue;
                // The invariant culture keeps numbers the same on every machine: 1.5 is never
                // written as "1,5".
                map[key] = Convert.ToString(value, CultureInfo.InvariantCulture);
            }
            return map;
        }

        /// <summary>
        /// The callbacks depend on the device Init passing this object to InitSDK; the desktop Init
        /// registers no listener. Malformed or empty text raises no error, since
        /// CallbackStringToDictionary returns an empty map for it.
        /// </summary>
        public void onConversionDataSuccess(string conversionData)
        {
            AttributionSdk.Current.AFLog("onConversionDataSuccess", conversionData);
            AttributionSdk.CallbackStringToDictionary(conversionData);
        }

        public void onConversionDataFail(string error) => AttributionSdk.Current.AFLog("onConversionDataFail", error);

        public void onAppOpenAttribution(string attributionData)
        {
            AttributionSdk.Current.AFLog("onAppOpenAttribution", attributionData);
            AttributionSdk.CallbackStringToDictionary(attributionData);
        }

        public void onAppOpenAttributionFailure(string error) => AttributionSdk.Current.AFLog("onAppOpenAttributionFailure", error);
    }

    /// <summary>The device variants: the attribution layer is initialised, started and sent every event.</summary>
    public abstract class AppsflyerDeviceService : AppsflyerService
    {
        /// <summary>
        /// The event name is the one thing the shared device code needs from each platform class.
        /// </summary>
        protected abstract string ConversionEvent { get; }

        public override void Init(string devKey, string appId)
        {
            var sdk = AttributionSdk.Current;
            sdk.InitSDK(devKey, appId, this);
            sdk.StartSDK();
            IsInitialized = true;
            // Logged last, so the sink receives the session event when the SDK already reports
            // itself initialised and started.
            LogEvent("af_open_session");
        }

        public override void AppsFlyerTrackerCallbacks() => LogEvent(ConversionEvent);

        /// <summary>
        /// An event without parameters carries af_count = "1"; the overload below adds no such
        /// entry, so a null param there sends an empty map.
        /// </summary>
        public override void LogEvent(string eventName) =>
            AttributionSdk.Current.SendEvent(eventName, new Dictionary<string, string> { ["af_count"] = "1" });

        public override void LogEvent(string eventName, Dictionary<string, object> param) =>
            AttributionSdk.Current.SendEvent(eventName, ToTextMap(param));
    }

    [InjectService(Package = "QuoAppsflyers", TargetPlatform = Bootstrap.PLATFORM_ANDROID, HostObjectName = "AppsFlyerObject")]
    [StartupService]
    public class AppsflyerAndroidService : AppsflyerDeviceService
    {
        protected override string ConversionEvent => "af_android_conversion";
    }

    /// <summary>
    /// Differs from the Android class only in target platform and conversion event; behaviour
    /// common to both belongs in AppsflyerDeviceService.
    /// </summary>
    [InjectService(Package = "QuoAppsflyers", TargetPlatform = Bootstrap.PLATFORM_IPHONE, HostObjectName = "AppsFlyerObject")]
    [StartupService]
    public class AppsflyerIosService : AppsflyerDeviceService
    {
        protected override string ConversionEvent => "af_ios_conversion";
    }

    /// <summary>
    /// The desktop variants: every event is written to the console, and also kept by the attribution layer so that
    /// the desktop game's analytics arrive like a device's. The attribution layer is not initialised with the key.
    /// </summary>
    public class AppsflyerEditorService : AppsflyerService
    {
        /// <summary>
        /// Ignores both arguments and leaves IsInitialized unchanged; Startup still marks the
        /// service Available afterwards.
        /// </summary>
        public override void Init(string devKey, string appId) => LogEvent("af_open_session");

        public override void AppsFlyerTrackerCallbacks() => LogEvent("af_editor_conversion");

        public override void LogEvent(string eventName)
        {
            Log.Info("[Editor] LogEvent " + eventName);
            AttributionSdk.Current.SendEvent(eventName, new Dictionary<string, string> { ["af_count"] = "1" });
        }

        public override void LogEvent(string eventName, Dictionary<string, object> param)
        {
            var line = new StringBuilder("[Editor] LogEvent params: ");
            // Keys and values are passed as format arguments, so braces inside them print
            // unchanged. A null value shows as "key=, " here, though ToTextMap leaves it out of
            // the event.
            if (param != null)
                foreach (var (key, value) in param)
                    line.AppendFormat(CultureInfo.InvariantCulture, "{0}={1}, ", key, value);
            Log.Info(line.ToString());
            AttributionSdk.Current.SendEvent(eventName, ToTextMap(param));
        }
    }

    [InjectService(Package = "QuoAppsflyers", TargetPlatform = Bootstrap.PLATFORM_MAC_DESKTOP)]
    [StartupService]
    public class AppsflyerMacService : AppsflyerEditorService
    {
    }

    [InjectService(Package = "QuoAppsflyers", TargetPlatform = Bootstrap.PLATFORM_WINDOWS_DESKTOP)]
    [StartupService]
    public class AppsflyerWindowsService : AppsflyerEditorService
    {
    }

    /// <summary>The attribution module's types, in declaration order.</summary>
    public static class AppsflyerModule
    {
        /// <summary>
        /// The list is kept by hand, so a new service class appears in it only when added here,
        /// after its base class.
        /// </summary>
        public static readonly CodeModule Module = new("Quorvane.Loomkit.Appsflyer",
            typeof(AppsflyerConfiguration),
            typeof(AppsflyerService),
            typeof(AppsflyerDeviceService),
            typeof(AppsflyerAndroidService),
            typeof(AppsflyerIosService),
            typeof(AppsflyerEditorService),
            typeof(AppsflyerMacService),
            typeof(AppsflyerWindowsService));
    }
}
