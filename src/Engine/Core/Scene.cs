/*
 * Loads and unloads named scenes whose content is made by registered builder delegates. LoadScene
 * and UnloadScene only queue a request; ProcessPending carries the requests out in order through
 * LoadNow and UnloadNow. While a builder runs, its scene is the target for new objects and their
 * awakening is deferred; then the scene is marked loaded and SceneLoaded fires. The persistent
 * scene is kept out of the loaded list, so a single load leaves its objects alone.
 */
namespace Gw.Engine;

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    /// <summary>
    /// Shared by all scenes in the process. The first handle is 1, and the atomic increment keeps
    /// handles distinct across threads.
    /// </summary>
    private static int nextHandle;
    internal readonly List<GameObject> roots = new();

    public string Name { get; }
    public int Handle { get; } = Interlocked.Increment(ref nextHandle);
    public bool IsLoaded { get; internal set; }

    internal Scene(string name) { Name = name; }

    /// <summary>
    /// This is the live list, not a copy, so it changes as roots come and go.
    /// </summary>
    public IReadOnlyList<GameObject> GetRootGameObjects() => roots;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
        go.Scene = this;
    }

    public override string ToString() => Name;
}

/// <summary>Builds the authored content of a scene.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>Scenes by name: single and additive loads, unloads, objects kept across loads, the loaded notification.</summary>
public sealed class SceneManager
{
    public const string PERSISTENT_SCENE = "DontDestroyOnLoad";

    private readonly GameInstance game;
    private readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = new();
    /// <summary>
    /// For an unload request the mode is only a filler and is ignored.
    /// </summary>
    private readonly Queue<(string name, LoadSceneMode mode, bool unload)> pending = new();
    private readonly Scene persistent;
    /// <summary>
    /// Set only while a builder runs; it takes precedence over ActiveScene in TargetScene.
    /// </summary>
    private Scene building;

    public event Action<Scene, LoadSceneMode> SceneLoaded;
    public event Action<Scene> SceneUnloaded;

    internal SceneManager(GameInstance game)
    {
        this.game = game;
        persistent = new Scene(PERSISTENT_SCENE) { IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => loaded;
    public Scene PersistentScene => persistent;
    public IEnumerable<string> RegisteredNames => builders.Keys;

    public void Register(string name, SceneBuilder builder) => builders[name] = builder;
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public Scene GetSceneByName(string name) => loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Requests a load; it completes at the end of the current frame.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Checked at request time so that a wrong name fails in the caller, not later in
        // ProcessPending.
        if (!builders.ContainsKey(name)) throw new ArgumentException($"scene '{name}' is not registered");
        pending.Enqueue((name, mode, false));
    }

    /// <summary>
    /// An unknown or unloaded name is accepted and does nothing when its turn comes.
    /// </summary>
    public void UnloadScene(string name) => pending.Enqueue((name, LoadSceneMode.Additive, true));

    /// <summary>Scene that newly made objects go into.</summary>
    internal Scene TargetScene => building ?? ActiveScene ?? persistent;

    internal bool HasPending => pending.Count > 0;

    internal void ProcessPending()
    {
        int guard = 0;
        // Handlers may queue more requests during the loop. The cap of 64 stops a scene that keeps
        // reloading itself from hanging the frame; what is left waits for the next call.
        while (pending.Count > 0 && guard++ < 64)
        {
            var (name, mode, unload) = pending.Dequeue();
            if (unload) UnloadNow(name);
            else LoadNow(name, mode);
        }
    }

    /// <summary>Loads at once (boot and tests); the notification fires after the scene's objects are awake.</summary>
    public Scene LoadNow(string name, LoadSceneMode mode)
    {
        // Must come before the unloading below, so a wrong name leaves the current scenes
        // untouched.
        if (!builders.TryGetValue(name, out var builder)) throw new ArgumentException($"scene '{name}' is not registered");
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in loaded.ToList()) UnloadSceneObjects(s);
            loaded.Clear();
        }
        var scene = new Scene(name);
        loaded.Add(scene);
        // An additive load becomes active only when no loaded scene holds that place.
        if (mode == LoadSceneMode.Single || ActiveScene == null || !ActiveScene.IsLoaded) ActiveScene = scene;
        // A builder may itself call LoadNow; restoring the saved value returns new objects to the
        // outer scene.
        var previous = building;
        building = scene;
        game.BeginDeferredAwake();
        try
        {
            builder(scene);
        }
        finally
        {
            building = previous;
            game.EndDeferredAwake();
        }
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    private void UnloadNow(string name)
    {
        var scene = loaded.FirstOrDefault(s => s.Name == name);
        if (scene == null) return;
        UnloadSceneObjects(scene);
        loaded.Remove(scene);
        // The most recently loaded remaining scene takes over, or null if none is left.
        if (ActiveScene == scene) ActiveScene = loaded.LastOrDefault();
        SceneUnloaded?.Invoke(scene);
    }

    private void UnloadSceneObjects(Scene scene)
    {
        scene.IsLoaded = false;
        // Iterates over a copy, since destroying a root may alter the list.
        foreach (var root in scene.roots.ToList()) game.DestroyNow(root);
        scene.roots.Clear();
    }

    /// <summary>
    /// Children are ignored, as they belong to their root. Leaving the old root list is what spares
    /// the object when that scene unloads.
    /// </summary>
    internal void MoveToPersistent(GameObject root)
    {
        if (root.Transform.Parent != null) return;
        root.Scene?.roots.Remove(root);
        SetSceneRecursive(root, persistent);
        persistent.AddRoot(root);
    }

    /// <summary>
    /// Only relabels the tree; the scenes' root lists are not touched here.
    /// </summary>
    internal void MoveTree(GameObject go, Scene scene)
    {
        if (scene != null) SetSceneRecursive(go, scene);
    }

    private static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.children) SetSceneRecursive(c.GameObject, scene);
    }
}
