using Gw.Engine;

namespace Framework.ServiceLocator
{
    /// <summary>Marker base of every long-lived service of the game.</summary>
    public class Service : Behaviour
    {
    }

    /// <summary>Holds the services found under its object; reached through its singleton instance.</summary>
    public class ServiceLocator : Framework.Singleton.Singleton<ServiceLocator>
    {
        protected readonly List<Service> services = new();

        public IReadOnlyList<Service> Services => services;

        /// <summary>The first registered service that is a T, or null.</summary>
        public T GetService<T>() where T : class
        {
            foreach (var s in services)
                if (s is T t) return t;
            return null;
        }

        public Service GetService(Type type)
        {
            foreach (var s in services)
                if (type.IsInstanceOfType(s)) return s;
            return null;
        }

        /// <summary>Registers every service on this object and its active descendants, in hierarchy order.</summary>
        public void InitService()
        {
            services.AddRange(GameObject.GetComponentsInChildren<Service>(includeInactive: false));
        }
    }
}
