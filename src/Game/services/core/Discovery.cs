using System.Reflection;

namespace Quorvane.Loomkit.Core
{
    /// <summary>
    /// A code module as the service layer sees it: a name and its types in declaration order. The game ships as one
    /// program, so each part of the service layer declares its module here instead of being a library of its own;
    /// the order of the list is the order in which the process lists its modules.
    /// </summary>
    public sealed class CodeModule
    {
        public string Name { get; }
        public IReadOnlyList<Type> Types { get; }

        public CodeModule(string name, params Type[] types)
        {
            Name = name;
            Types = types;
        }
    }

    public static class CodeModules
    {
        /// <summary>The game's main code module (the program itself).</summary>
        public static string MainModuleName => typeof(CodeModules).Assembly.GetName().Name;

        /// <summary>The modules of the process, in load order: the service layer, attribution, ad mediation, the game.</summary>
        public static IReadOnlyList<CodeModule> Default => new[]
        {
            LoomkitCoreModule.Module,
            Appsflyer.AppsflyerModule.Module,
            IronSource.IronSourceModule.Module,
            new CodeModule(MainModuleName),
        };

        private sealed class Slot
        {
            public IReadOnlyList<CodeModule> Modules;
        }

        /// <summary>The modules the running game walks; tests put their own here.</summary>
        public static IReadOnlyList<CodeModule> Loaded
        {
            get => Gw.Engine.GameInstance.Current?.ClassState<Slot>().Modules ?? Default;
            set => Gw.Engine.GameInstance.Require().ClassState<Slot>().Modules = value;
        }
    }

    /// <summary>The service layer's own module.</summary>
    public static class LoomkitCoreModule
    {
        public static readonly CodeModule Module = new("Quorvane.Loomkit.Core",
            typeof(DoOnMainThread),
            typeof(Development),
            typeof(Configuration.ConfigurationService),
            typeof(Analytics.EngagmentAnalytics),
            typeof(AdUnits.AdsContext),
            typeof(Analytics.IAPAnalytics));
    }

    public static class Utils
    {
        /// <summary>
        /// Every type carrying a <typeparamref name="T"/> marker (inherited markers count), module by module in load
        /// order, keeping the modules named <paramref name="assemblyName"/> or beginning with "Quorvane"; lazy.
        /// </summary>
        public static IEnumerable<Type> FindTypesWithAttribute<T>(string assemblyName) where T : Attribute
        {
            foreach (var module in CodeModules.Loaded)
            {
                if (module.Name != assemblyName && !module.Name.StartsWith("Quorvane", StringComparison.Ordinal)) continue;
                foreach (var type in module.Types)
                    if (type.GetCustomAttribute<T>(inherit: true) != null) yield return type;
            }
        }
    }
}
