namespace Quorvane.Loomkit.Core
{
    /// <summary>Whether and how the bootstrap creates a service class.</summary>
    [AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
    public class InjectServiceAttribute : Attribute
    {
        /// <summary>Creation priority, lower first.</summary>
        public int Order { get; set; }

        /// <summary>Carried for the service authors; the bootstrap does not read it.</summary>
        public bool SingleOnTop { get; set; }

        /// <summary>The only run-time platform the service is created on; -1 for every platform.</summary>
        public int TargetPlatform { get; set; } = -1;

        /// <summary>False never creates the service.</summary>
        public bool Enable { get; set; } = true;

        /// <summary>Package name matched against the package switches.</summary>
        public string Package { get; set; }

        /// <summary>Name of the object that hosts a behaviour service; the class name when empty.</summary>
        public string HostObjectName { get; set; }
    }

    /// <summary>The service is started once the bootstrap starts.</summary>
    [AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
    public class StartupServiceAttribute : Attribute
    {
    }
}

namespace Quorvane.Loomkit.Core.Configuration
{
    /// <summary>Names a service's configuration asset and its class.</summary>
    [AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
    public class ServiceConfigurationAttribute : Attribute
    {
        public string Name { get; set; }
        public Type Type { get; set; }

        public ServiceConfigurationAttribute() { }

        public ServiceConfigurationAttribute(string name, Type type)
        {
            Name = name;
            Type = type;
        }
    }
}
