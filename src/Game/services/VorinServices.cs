
namespace Vorin.Services
{
    /// <summary>The service hub: a persistent object holding the ad manager and the analytics facade as its children.</summary>
    public class VorinServices : Behaviour
    {
        public const string OBJECT_NAME = "VorinServices";
        public const string AD_MANAGER_OBJECT = "AdManager";

        private sealed class Slot
        {
            public VorinServices Instance;
        }

        /// <summary>The hub; set when it is created.</summary>
        public static VorinServices Instance => GameInstance.Current?.ClassState<Slot>().Instance is { IsDestroyed: false } h ? h : null;

        private AdManager adManager;
        private FirebaseManager firebaseManager;

        /// <summary>The ad manager found among the hub's children.</summary>
        public AdManager AdManager => adManager ??= GetComponentInChildren<AdManager>(true);

        /// <summary>The analytics facade found among the hub's children.</summary>
        public FirebaseManager FirebaseManager => firebaseManager ??= GetComponentInChildren<FirebaseManager>(true);

        /// <summary>The hub's object with its two children, as the first scene places it.</summary>
        public static VorinServices CreateObject()
        {
            var go = new GameObject(OBJECT_NAME);
            new GameObject(AD_MANAGER_OBJECT, go.Transform).AddComponent<AdManager>();
            FirebaseManager.CreateObject(go.Transform);
            return go.AddComponent<VorinServices>();
        }

        public override void Awake()
        {
            Log.Info("Vorin.Services Initialization");
            GameInstance.Require().ClassState<Slot>().Instance = this;
            DontDestroyOnLoad(GameObject);
            adManager = GetComponentInChildren<AdManager>(true);
            firebaseManager = GetComponentInChildren<FirebaseManager>(true);
        }

        public override void OnDestroy()
        {
            var slot = GameInstance.Current?.ClassState<Slot>();
            if (slot != null && slot.Instance == this) slot.Instance = null;
        }
    }
}
