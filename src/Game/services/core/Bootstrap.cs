using System.Reflection;
using Gw.Engine;

namespace Quorvane.Loomkit.Core
{
    /// <summary>
    /// The service layer's registry: creates the marked services when the first scene is created, starts the ones
    /// marked for start-up before its first frame, and hands them out by contract, the first registered match winning.
    /// </summary>
    public class Bootstrap : Behaviour
    {
        public const string CONFIGURATION_RESOURCE = "ServiceConfigurations";

        // Run-time platform numbers the service classes are marked with.
        public const int PLATFORM_MAC_DESKTOP = 0;
        public const int PLATFORM_WINDOWS_DESKTOP = 7;
        /// <summary>
        /// PlatformNumber never returns this number or the Android one, so a service marked with
        /// either is created only when RunningPlatform has been set to it.
        /// </summary>
        public const int PLATFORM_IPHONE = 8;
        public const int PLATFORM_ANDROID = 11;

        /// <summary>
        /// Order matters: injected services come first, by their Order, followed by the behaviours
        /// added in Start. An injected service therefore wins over a scene behaviour with the same
        /// contract.
        /// </summary>
        private readonly List<object> m_Services = new();
        public GameObject[] dontDestroyObjects = Array.Empty<GameObject>();
        public ServiceConfigurations serviceConfigurations;

        private sealed class Slots
        {
            public Bootstrap Instance;
            public readonly List<IServiceObserver> Observers = new();
            /// <summary>
            /// Null means no override, in which case the number is worked out from the operating
            /// system.
            /// </summary>
            public int? Platform;
        }

        /// <summary>
        /// Requires a running game, unlike Instance, which goes through Current and gives null when
        /// there is none.
        /// </summary>
        private static Slots State => GameInstance.Require().ClassState<Slots>();

        /// <summary>The one bootstrap of the running game, or null before it exists.</summary>
        public static Bootstrap Instance => GameInstance.Current?.ClassState<Slots>().Instance;

        public static List<IServiceObserver> ServiceObservers => State.Observers;

        /// <summary>Every registered service, in registration order.</summary>
        public IReadOnlyList<object> Services => m_Services;

        /// <summary>
        /// The running platform's number. The desktop variants of the services are marked 0 (macOS) and 7 (Windows);
        /// Linux takes the Windows number. Tests set another number before the bootstrap is created.
        /// </summary>
        public static int RunningPlatform
        {
            get => State.Platform ?? PlatformNumber(Gw.Engine.RunningPlatform.Current);
            set => State.Platform = value;
        }

        /// <summary>
        /// Everything other than macOS gets 7, so Linux runs the services marked for Windows.
        /// </summary>
        public static int PlatformNumber(OperatingPlatform platform) => platform switch
        {
            OperatingPlatform.MacOS => PLATFORM_MAC_DESKTOP,
            _ => PLATFORM_WINDOWS_DESKTOP,
        };

        public override void Awake()
        {
            var state = State;
            // An instance that is set but no longer live does not count, so a new bootstrap can
            // take over from a destroyed one.
            if (state.Instance != null && IsLive(state.Instance))
            {
                // Returning here keeps a duplicate from creating a second set of services.
                DestroyImmediate(GameObject);
                return;
            }
            // Set before the services are created, so a constructor that calls GetService already
            // finds this bootstrap and whatever has been registered so far.
            state.Instance = this;
            // The switches must be loaded first, because Inject asks them about each package.
            LoadServiceConfigurations();
            ResolveInjections();
            foreach (var go in dontDestroyObjects)
                if (go != null) DontDestroyOnLoad(go);
            DontDestroyOnLoad(GameObject);
        }

        private bool startupDone;

        public override void Start()
        {
            // Start-up runs at most once, and only for the bootstrap that holds the instance slot.
            if (startupDone || State.Instance != this) return;
            startupDone = true;
            StartServices();
        }

        // ---- start-up --------------------------------------------------------------------------------------------

        private void LoadServiceConfigurations()
        {
            serviceConfigurations = null;
            var text = Resources.LoadText(CONFIGURATION_RESOURCE);
            if (text != null)
            {
                try
                {
                    serviceConfigurations = JsonUtility.FromJson<ServiceConfigurations>(text);
                }
                catch (Exception e)
                {
                    // A broken switch file must not keep the services from being created.
                    Development.Log($"{CONFIGURATION_RESOURCE} is not valid JSON ({e.Message}); every package is enabled", LogType.Warning);
                }
            }
            // Covers a missing resource, unreadable JSON and a null result alike, so the code
            // after this point always has an object to ask.
            serviceConfigurations ??= new ServiceConfigurations();
            serviceConfigurations.configs ??= Array.Empty<ServiceConfiguration>();
        }

        private void ResolveInjections()
        {
            // Lower Order first; equal orders keep the sequence in which the types were found.
            // Orders 5, 0, 0 at indexes 0, 1, 2 are created as 1, 2, 0.
            var types = Utils.FindTypesWithAttribute<InjectServiceAttribute>(CodeModules.MainModuleName)
                .Select((type, index) => (type, index, order: type.GetCustomAttribute<InjectServiceAttribute>(true).Order))
                .OrderBy(t => t.order).ThenBy(t => t.index);
            foreach (var (type, _, _) in types) Inject(type);
        }

        private void Inject(Type type)
        {
            var marker = type.GetCustomAttribute<InjectServiceAttribute>(true);
            if (!IsServiceEnable(marker.Package) || !marker.Enable) return;
            // A target of -1 fits any platform. A service marked 7 is created on Windows and Linux
            // and skipped on macOS, whose number is 0.
            if (marker.TargetPlatform != -1 && marker.TargetPlatform != RunningPlatform) return;
            if (!typeof(Behaviour).IsAssignableFrom(type))
            {
                // Plain classes such as AdsContext get no host object. They need a public
                // parameterless constructor, since that is what Activator calls.
                AddService(type);
                return;
            }
            // Each behaviour gets a host object of its own, named after the type unless the marker
            // gives a name, and the host is kept across scene changes.
            var host = new GameObject(string.IsNullOrEmpty(marker.HostObjectName) ? type.Name : marker.HostObjectName);
            var service = host.AddComponent(type);
            DontDestroyOnLoad(host);
            m_Services.Add(service);
            Development.Log("Inject " + type.Name, LogType.Log);
        }

        /// <summary>
        /// Runs after all injection is done, so a Startup method can look up any registered service
        /// regardless of its place in the order.
        /// </summary>
        private void StartServices()
        {
            foreach (var b in GameObject.GetComponentsInChildren<Behaviour>()) m_Services.Add(b);
            foreach (var type in Utils.FindTypesWithAttribute<StartupServiceAttribute>(CodeModules.MainModuleName))
            {
                // A marked type that Inject skipped, for its package or platform for instance, is
                // not in the list; the lookup gives null, the pattern fails and the loop moves on.
                if (GetRequiredService(type) is not IStartup service) continue;
                try
                {
                    service.Startup();
                }
                catch (Exception e)
                {
                    // One failing service is logged and the remaining ones still start. It also
                    // stays registered, so lookups continue to return it.
                    Development.Log("Failed startup service " + service.GetType().Name + "\n" + e.Message, LogType.Error);
                }
            }
        }

        // ---- registry --------------------------------------------------------------------------------------------

        /// <summary>The first registered service that is a T, or none (also before the bootstrap exists).</summary>
        public static T GetService<T>() where T : class
        {
            // Returns null in two cases, no bootstrap or no match, so callers test the result, as
            // the analytics classes do.
            var instance = Instance;
            return instance == null ? null : instance.GetRequiredService<T>();
        }

        /// <summary>
        /// Despite the name, a missing service gives null and not an exception.
        /// </summary>
        public T GetRequiredService<T>() where T : class
        {
            foreach (var s in m_Services)
                if (s is T t) return t;
            return null;
        }

        public object GetRequiredService(Type type)
        {
            foreach (var s in m_Services)
                if (type.IsInstanceOfType(s)) return s;
            return null;
        }

        /// <summary>
        /// Registering does not notify observers. They learn of a service added later only when
        /// OnServiceUpdate is called for it, as IronSourceService does at the end of its Startup.
        /// </summary>
        public void AddService<T>() where T : new() => m_Services.Add(new T());

        public void AddService(Type type) => m_Services.Add(Activator.CreateInstance(type));

        public bool IsServiceEnable(string serviceName) =>
            serviceConfigurations == null || serviceConfigurations.IsEnable(serviceName);

        // ---- observers -------------------------------------------------------------------------------------------

        /// <summary>Registers an observer and replays every registered service to it at once.</summary>
        public static void Subscribe(IServiceObserver observer)
        {
            if (observer == null) return;
            State.Observers.Add(observer);
            var instance = Instance;
            if (instance == null) return;
            foreach (var s in instance.m_Services.ToArray())
            {
                try
                {
                    observer.OnServiceUpdate(s);
                }
                catch (Exception)
                {
                    // A failing observer must not stop the replay, which is silent by the service layer's rules; a
                    // failure in a later update (OnServiceUpdate below) is logged.
                }
            }
        }

        public static void Unsubscribe(IServiceObserver observer)
        {
            // Goes through Current so that unsubscribing after the game has gone does nothing.
            var game = GameInstance.Current;
            game?.ClassState<Slots>().Observers.Remove(observer);
        }

        /// <summary>Tells every observer, in subscription order, that a service changed.</summary>
        public void OnServiceUpdate(object service)
        {
            // The copy lets an observer subscribe or unsubscribe from within its callback; the
            // change takes effect from the next update.
            foreach (var o in State.Observers.ToArray())
            {
                try
                {
                    o.OnServiceUpdate(service);
                }
                catch (Exception e)
                {
                    Development.Log(e.Message, LogType.Error);
                }
            }
        }

        public override void OnDestroy()
        {
            var state = GameInstance.Current?.ClassState<Slots>();
            // Only the holder clears the slot. Without this check, destroying a duplicate would
            // unregister the bootstrap that is still running.
            if (state != null && state.Instance == this) state.Instance = null;
        }
    }
}
