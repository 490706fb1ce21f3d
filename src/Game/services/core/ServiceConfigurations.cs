/*
 * Package switches that can only turn a package off: a missing list, an unlisted package or an
 * empty name counts as enabled.
 */
namespace Quorvane.Loomkit.Core
{
    /// <summary>One package switch.</summary>
    [Serializable]
    public class ServiceConfiguration
    {
        public string name;
        public bool enable;
    }

    /// <summary>The package switches shipped as the text resource "ServiceConfigurations".</summary>
    [Serializable]
    public class ServiceConfigurations
    {
        public ServiceConfiguration[] configs;

        public bool IsEnable(string serviceName)
        {
            if (string.IsNullOrEmpty(serviceName)) return true;
            if (configs == null) return true;
            foreach (var c in configs)
            {
                if (c == null) continue;
                // The first entry with this name decides, ignoring case; a later duplicate has no
                // effect.
                if (string.Equals(c.name, serviceName, StringComparison.OrdinalIgnoreCase)) return c.enable;
            }
            return true;
        }
    }
}
