using System.Reflection;
using Gw.Engine;

namespace Quorvane.Loomkit.Core.Configuration
{
    /// <summary>
    /// The configuration assets of the running game, by name. The deployment fills some of them (keys never live in
    /// the code); the others are shipped JSON resources named after the asset.
    /// </summary>
    public sealed class ConfigurationAssets
    {
        private readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);

        public static ConfigurationAssets Current => GameInstance.Require().ClassState<ConfigurationAssets>();

        public void Register(string name, object asset)
        {
            if (asset == null) assets.Remove(name);
            else assets[name] = asset;
        }

        /// <summary>The asset of that name and class, or null.</summary>
        public C Load<C>(string name) where C : class
        {
            if (string.IsNullOrEmpty(name)) return null;
            if (assets.TryGetValue(name, out var registered)) return registered as C;
            var text = Resources.LoadText(name);
            if (text == null) return null;
            try
            {
                return JsonUtility.FromJson<C>(text);
            }
            catch (Exception e)
            {
                Development.Log($"configuration asset {name} is not valid: {e.Message}", LogType.Error);
                return null;
            }
        }
    }

    [InjectService]
    public class ConfigurationService
    {
        /// <summary>The configuration asset of class <typeparamref name="C"/> that service class <typeparamref name="T"/> names, or null.</summary>
        public C GetConfiguration<T, C>() where C : class => GetConfiguration<C>(typeof(T));

        public C GetConfiguration<C>(Type serviceType) where C : class
        {
            var marker = serviceType.GetCustomAttribute<ServiceConfigurationAttribute>(inherit: true);
            if (marker == null) return null;
            var asset = ConfigurationAssets.Current.Load<C>(marker.Name);
            if (asset == null)
            {
                // A deployment without, say, an attribution key is a setting, not a fault: the service decides.
                Development.Log("Could not found " + marker.Name + " asset", LogType.Warning);
                return null;
            }
            return asset;
        }
    }
}
