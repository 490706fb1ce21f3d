using Gw.Engine;
using Quorvane.Loomkit.Core;
using Quorvane.Loomkit.IronSource;
using Vorin.Services;

namespace Glimmerway.Scenes
{
    /// <summary>The objects of the first scene that carry the service layer and the service hub (ad manager, analytics facade).</summary>
    public static class ServiceObjects
    {
        public const string BOOTSTRAP_OBJECT = "Bootstrap";

        public static void Build()
        {
            // The ad network's configuration comes from the deployment; it must be there before the services start.
            IronSourceConfiguration.RegisterFromDeployment();
            new GameObject(BOOTSTRAP_OBJECT).AddComponent<Bootstrap>();
            VorinServices.CreateObject();
        }
    }
}
