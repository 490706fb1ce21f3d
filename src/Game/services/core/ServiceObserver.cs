using Gw.Engine;

namespace Quorvane.Loomkit.Core
{
    /// <summary>A behaviour told of every service update while its object lives.</summary>
    public abstract class ServiceObserver : Behaviour, IServiceObserver
    {
        public abstract void OnServiceUpdate(object service);

        public override void Awake() => Bootstrap.Subscribe(this);

        public override void OnDestroy() => Bootstrap.Unsubscribe(this);
    }
}
