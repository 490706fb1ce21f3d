namespace Gw.Engine;

/// <summary>A part of a game object.</summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;

    public GameObject GameObject { get; internal set; }
    public Transform Transform => GameObject.Transform;
    public string Tag => GameObject.Tag;

    /// <summary>Enabled flag; behaviours get enable/disable calls when it changes.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            OnEnabledChanged();
        }
    }

    private protected virtual void OnEnabledChanged() { }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && GameObject.ActiveInHierarchy;

    public T GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => GameObject.Tag == tag;
}

/// <summary>A scripted component with the full lifecycle.</summary>
public abstract class Behaviour : Component
{
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;   // OnEnable ran and OnDisable has not

    /// <summary>Called once when the object first becomes active (after the whole tree of a load or copy exists).</summary>
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    /// <summary>Called once before the first fixed step or frame update that reaches the behaviour.</summary>
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    /// <summary>A trigger volume of this object began to touch another one.</summary>
    public virtual void OnTriggerEnter(Collider other) { }

    private protected override void OnEnabledChanged()
    {
        GameInstance.Current?.OnBehaviourEnabledChanged(this);
    }

    /// <summary>Starts a timed sequence owned by this behaviour; it runs to its first wait at once.</summary>
    public Coroutine StartCoroutine(IEnumerator<object> routine) => StartCoroutine((System.Collections.IEnumerator)routine);

    public Coroutine StartCoroutine(System.Collections.IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        return GameInstance.Require().Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine coroutine)
    {
        if (coroutine == null) return;
        GameInstance.Require().Coroutines.Stop(coroutine);
    }

    public void StopAllCoroutines() => GameInstance.Current?.Coroutines.StopAll(this);
}
