using Gw.Engine;

namespace Framework.Singleton
{
    /// <summary>A scene component that registers itself as the one instance of its concrete type.</summary>
    public class Singleton<T> : Behaviour where T : class
    {
        // Registration runs on the main thread, but the check-and-set is kept atomic all the same.
        private static readonly object initLock = new();

        private sealed class Slot
        {
            public T Instance;
        }

        /// <summary>The registered instance of T in the running game, or null.</summary>
        public static T Instance
        {
            get => GameInstance.Current?.ClassState<Slot>().Instance;
            set => GameInstance.Require().ClassState<Slot>().Instance = value;
        }

        /// <summary>The creation hook: registers the first instance; later ones stay alive, unregistered.</summary>
        public override void Awake()
        {
            lock (initLock)
            {
                var slot = GameInstance.Require().ClassState<Slot>();
                if (slot.Instance == null)
                {
                    slot.Instance = this as T;
                    Log.Info("Singleton instantiated " + (slot.Instance != null ? "True" : "False"));
                }
            }
        }
    }
}
