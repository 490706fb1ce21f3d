using Gw.Engine;
using Quorvane.Loomkit.Core;
using Vorin.Services;

namespace Glimmerway.Scenes
{
    /// <summary>The objects of the first scene that carry the service layer and the analytics facade.</summary>
    public static class ServiceObjects
    {
        public const string BOOTSTRAP_OBJECT = "Bootstrap";

        public static void Build()
        {
            new GameObject(BOOTSTRAP_OBJECT).AddComponent<Bootstrap>();
            // Until the service hub exists the facade is an object of its own; the hub adopts it by creating it
            // as its child instead (FirebaseManager.CreateObject(hub)).
            FirebaseManager.CreateObject();
        }
    }
}
