/*
 * Builds the object tree that a scene is made of and looks up components in it. Constructing an
 * object needs a running game on the thread, because the constructor hands the new object to
 * GameInstance, which links it to its parent or to the target scene. Components and active-state
 * changes go through the same game, which runs the behaviours' lifecycle calls. Destroyed objects
 * and components can stay in the lists for a while, so the lookups here skip them.
 */
namespace Gw.Engine;

/// <summary>An object in a scene: name, tag, active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    public string Tag = "Untagged";
    public int Layer;
    private bool activeSelf = true;
    /// <summary>
    /// Cached result of the own flag combined with the ancestors' flags, kept by GameInstance. A
    /// child with activeSelf true under an inactive parent holds false here.
    /// </summary>
    internal bool activeInHierarchy = true;
    internal readonly List<Component> components = new();

    public Transform Transform { get; }
    public Scene Scene { get; internal set; }

    public GameObject(string name = "GameObject") : this(name, null) { }

    public GameObject(string name, Transform parent)
    {
        Name = name;
        var game = GameInstance.Require();
        Transform = new Transform();
        Transform.GameObject = this;
        Transform.Name = name;
        // Added directly, since Attach refuses transforms; RegisterObject enters it in the game's
        // component list.
        components.Add(Transform);
        game.RegisterObject(this, parent);
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        // Recomputes the whole subtree, running enable or disable calls only where the effective
        // state flips. Under an inactive parent, only the own flag changes.
        GameInstance.Require().RefreshActive(this);
    }

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type);
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        c.GameObject = this;
        c.Name = Name;
        // The owner and the list entry must be set before registering, because on an active object
        // registration may run Awake and OnEnable at once, and these can look up the owner and its
        // components. The name is copied once and does not follow later renames.
        components.Add(c);
        GameInstance.Require().RegisterComponent(c);
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.destroyed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>First T on this object or its descendants, depth first, parent before children.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, as nothing below it can be
        // active.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// The recursion fills one shared list, parent before children, so no lists are merged.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (!c.destroyed && c is T t) list.Add(t);
        foreach (var child in Transform.children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active state on the way up to the root.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>First active object with this name in the loaded scenes.</summary>
    public static GameObject Find(string name)
    {
        // Walks objects in creation order, so the oldest match wins when names repeat.
        foreach (var go in GameInstance.Require().AllObjects)
            if (!go.destroyed && go.ActiveInHierarchy && go.Name == name) return go;
        return null;
    }

    public static GameObject FindWithTag(string tag)
    {
        foreach (var go in GameInstance.Require().AllObjects)
            if (!go.destroyed && go.ActiveInHierarchy && go.Tag == tag) return go;
        return null;
    }

    public static List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in GameInstance.Require().AllObjects)
            if (!go.destroyed && go.ActiveInHierarchy && go.Tag == tag) list.Add(go);
        return list;
    }
}
