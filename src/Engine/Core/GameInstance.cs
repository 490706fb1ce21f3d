using System.Collections.Concurrent;

namespace Gw.Engine;

/// <summary>Points in the frame where engine systems (input, tweens, animators, audio) run.</summary>
public enum FramePhase
{
    /// <summary>Start of the frame, before input is read (devices, audio clock).</summary>
    FrameStart = 0,
    /// <summary>Input poll.</summary>
    Input = 1,
    /// <summary>After the frame's timed sequences resumed: tweens and animators advance.</summary>
    AfterCoroutines = 2,
    /// <summary>After the after-frame updates, just before rendering.</summary>
    BeforeRender = 3,
    /// <summary>After destroys and scene loads of the frame.</summary>
    FrameEnd = 4,
}

/// <summary>A part of the engine that runs at fixed points of every frame.</summary>
public interface IEngineSystem
{
    void OnPhase(GameInstance game, FramePhase phase);
}

/// <summary>
/// One running game: its objects, scenes, clock, timed sequences, contacts, shared generator, log,
/// preferences and class-wide state. Several can exist in one process (tests); the one being stepped is Current.
/// </summary>
public sealed class GameInstance : IDisposable
{
    [ThreadStatic] private static GameInstance current;

    internal readonly List<GameObject> objects = new();
    internal readonly List<Component> components = new();
    internal readonly List<Behaviour> behaviours = new();
    internal readonly List<Collider> colliders = new();
    private readonly List<Behaviour> awakeQueue = new();
    private List<Behaviour> startQueue = new(), startBatch = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject obj, double at)> delayedDestroys = new();
    private readonly ConcurrentQueue<Action> mainThreadQueue = new();
    private readonly Dictionary<Type, object> classState = new();
    private readonly List<IEngineSystem> systems = new();
    private readonly ContactSystem contacts = new();
    private int deferDepth;
    private int backgroundWork;
    internal long fixedStepCounter;
    // Set from a signal handler's thread too.
    private volatile bool quitRequested;

    public GameTime Time { get; } = new();
    public SceneManager Scenes { get; }
    public CoroutineScheduler Coroutines { get; }
    public LogHub Logs { get; } = new();
    public GamePaths Paths { get; }
    public PreferenceStore Prefs { get; }
    public System.Random Random { get; private set; } = new();
    public string Version { get; set; } = "0.0.0";
    public bool IsHeadless { get; set; }
    /// <summary>Whether the game's window has the input focus; the window host keeps it current (tests may set it).</summary>
    public bool HasFocus { get; set; } = true;
    public int TargetFrameRate { get; set; } = -1;
    public bool QuitRequested => quitRequested;
    public int MainThreadId { get; }

    /// <summary>Replaces the system browser (tests record the pages asked for).</summary>
    public Func<Uri, bool> UrlOpener { get; set; }

    /// <summary>Replaces the device's network state (tests of offline behaviour).</summary>
    public Func<NetworkReachability> ReachabilityOverride { get; set; }

    public IReadOnlyList<GameObject> AllObjects => objects;
    public IReadOnlyList<Component> AllComponents => components;

    public GameInstance(GamePaths paths)
    {
        Paths = paths;
        MainThreadId = Environment.CurrentManagedThreadId;
        var previous = current;
        current = this;
        try
        {
            Scenes = new SceneManager(this);
            Scenes.SceneLoaded += (_, mode) => compactDue |= mode == LoadSceneMode.Single;
            Coroutines = new CoroutineScheduler(this);
            Directory.CreateDirectory(paths.DataFolder);
            Prefs = new PreferenceStore(paths.PreferencesFile);
        }
        finally
        {
            current = previous ?? this;
        }
    }

    /// <summary>The game being run on this thread.</summary>
    public static GameInstance Current => current;

    public static GameInstance Require() =>
        current ?? throw new InvalidOperationException("no game is running on this thread");

    /// <summary>Makes this game the current one for engine calls on this thread.</summary>
    public void MakeCurrent() => current = this;

    public void SeedRandom(int seed) => Random = new System.Random(seed);

    private uint visualSeeds;

    /// <summary>
    /// A seed for a visual's own generator, counted per game: the same scene built the same way looks the same in
    /// every process, whatever other games (tests side by side) have created meanwhile.
    /// </summary>
    internal uint NextVisualSeed() => ++visualSeeds * 2654435761u | 1u;

    /// <summary>Class-wide state of type T belonging to this game (created on first use).</summary>
    public T ClassState<T>() where T : class, new()
    {
        if (!classState.TryGetValue(typeof(T), out var o))
        {
            o = new T();
            classState[typeof(T)] = o;
        }
        return (T)o;
    }

    public void AddSystem(IEngineSystem system) => systems.Add(system);

    // Objects drawn elsewhere for this frame (Transform.ShowAt), with the positions they go back to.
    private readonly List<(Transform transform, System.Numerics.Vector3 position)> shownAt = new();
    private readonly HashSet<Transform> shownSet = new();

    internal void RememberShown(Transform transform, System.Numerics.Vector3 position)
    {
        if (shownSet.Add(transform)) shownAt.Add((transform, position));
    }

    private void RestoreShown()
    {
        // Last first, so that nested moves unwind in order.
        for (int i = shownAt.Count - 1; i >= 0; i--) shownAt[i].transform.RestoreShown(shownAt[i].position);
        shownAt.Clear();
        shownSet.Clear();
    }
    public T GetSystem<T>() where T : class, IEngineSystem
    {
        for (int i = 0; i < systems.Count; i++)
            if (systems[i] is T t) return t;
        return null;
    }

    /// <summary>Runs an action on the main thread at the start of the next frame (thread-safe).</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    /// <summary>Ends the host's loop after the current frame (any thread).</summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>Transfers and decodes running on other threads (a headless host paces itself to real time meanwhile).</summary>
    public int BackgroundWork => Volatile.Read(ref backgroundWork);

    /// <summary>Marks a piece of background work; dispose the result when it ends (any thread).</summary>
    public IDisposable BeginBackgroundWork()
    {
        Interlocked.Increment(ref backgroundWork);
        return new WorkToken(this);
    }

    private sealed class WorkToken : IDisposable
    {
        private GameInstance game;
        public WorkToken(GameInstance game) { this.game = game; }
        public void Dispose()
        {
            var g = Interlocked.Exchange(ref game, null);
            if (g != null) Interlocked.Decrement(ref g.backgroundWork);
        }
    }

    // ---- the frame -------------------------------------------------------------------------------------------

    /// <summary>
    /// One frame: input; fixed steps (each followed by contacts and fixed-step waits); frame updates; frame waits;
    /// tweens and animators; after-frame updates; rendering; destroys and scene loads.
    /// </summary>
    public void Step(double realDelta, Action render = null)
    {
        current = this;
        var t = Time;
        t.FrameCount++;
        if (realDelta < 0) realDelta = 0;
        t.realtime += realDelta;
        t.realDelta = realDelta;
        float capped = (float)Math.Min(realDelta, t.MaximumDeltaTime);
        t.unscaledDeltaTime = capped;
        t.unscaledTime += capped;
        t.deltaTime = capped * t.TimeScale;
        t.time += t.deltaTime;

        RunSystems(FramePhase.FrameStart);
        RunSystems(FramePhase.Input);
        DrainMainThreadQueue();
        RunStarts();

        // Fixed steps catch the fixed clock up with the scaled game clock.
        const double eps = 1e-9;
        while (t.fixedTime + t.FixedDeltaTime <= t.time + eps)
        {
            t.fixedTime += t.FixedDeltaTime;
            fixedStepCounter++;
            t.inFixedStep = true;
            try
            {
                ForEachBehaviour(static b => b.FixedUpdate(), "fixed step");
                contacts.Step(this);
                Coroutines.ResumeFixed();
            }
            finally
            {
                t.inFixedStep = false;
            }
            RunStarts();
        }

        RunStarts();
        ForEachBehaviour(static b => b.Update(), "frame update");
        Coroutines.ResumeFrame();
        RunSystems(FramePhase.AfterCoroutines);
        ForEachBehaviour(static b => b.LateUpdate(), "after-frame update");
        RunSystems(FramePhase.BeforeRender);

        render?.Invoke();
        RestoreShown();

        ProcessDestroys();
        Scenes.ProcessPending();
        ProcessDestroys();
        RunSystems(FramePhase.FrameEnd);
    }

    private void RunSystems(FramePhase phase)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].OnPhase(this, phase); }
            catch (Exception e) { Log.Error($"{systems[i].GetType().Name} failed in {phase}: {e}"); }
        }
    }

    private void DrainMainThreadQueue()
    {
        int n = mainThreadQueue.Count;
        while (n-- > 0 && mainThreadQueue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Log.Error($"main-thread callback failed: {e}"); }
        }
    }

    private void ForEachBehaviour(Action<Behaviour> call, string what)
    {
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (!b.started || b.destroyed || !b.Enabled || !b.GameObject.activeInHierarchy) continue;
            try { call(b); }
            catch (Exception e) { Log.Error($"{what} of {b.GetType().Name} on '{b.GameObject.Name}' failed: {e}"); }
        }
    }

    private void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            // Swap in a kept list rather than copying: objects start during play (notes coming into view).
            var batch = startQueue;
            startQueue = startBatch;
            startBatch = batch;
            for (int i = 0; i < batch.Count; i++)
            {
                var b = batch[i];
                if (b.started || b.destroyed) continue;
                if (!b.Enabled || !b.GameObject.activeInHierarchy)
                {
                    continue; // queued again when it becomes active and enabled
                }
                b.started = true;
                try { b.Start(); }
                catch (Exception e) { Log.Error($"start of {b.GetType().Name} on '{b.GameObject.Name}' failed: {e}"); }
            }
            batch.Clear();
        }
    }

    // ---- objects and lifecycle -------------------------------------------------------------------------------

    internal void RegisterObject(GameObject go, Transform parent)
    {
        objects.Add(go);
        components.Add(go.Transform);
        if (parent != null)
        {
            go.Scene = parent.GameObject.Scene;
            parent.children.Add(go.Transform);
            go.Transform.SetParentUnchecked(parent);
            go.activeInHierarchy = parent.GameObject.activeInHierarchy;
        }
        else
        {
            Scenes.TargetScene.AddRoot(go);
        }
    }

    internal void RegisterComponent(Component c)
    {
        components.Add(c);
        if (c is Collider col) colliders.Add(col);
        if (c is Behaviour b)
        {
            behaviours.Add(b);
            if (c.GameObject.activeInHierarchy)
            {
                if (deferDepth > 0) awakeQueue.Add(b);
                else Activate(b);
            }
        }
    }

    /// <summary>While deferred, creation and enable calls wait until the whole tree exists.</summary>
    internal void BeginDeferredAwake() => deferDepth++;

    internal void EndDeferredAwake()
    {
        if (--deferDepth > 0) return;
        while (awakeQueue.Count > 0)
        {
            var batch = awakeQueue.ToArray();
            awakeQueue.Clear();
            foreach (var b in batch)
                if (!b.destroyed && b.GameObject.activeInHierarchy) Activate(b);
        }
    }

    /// <summary>Awake (once) and enable a behaviour whose object is active.</summary>
    private void Activate(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            try { b.Awake(); }
            catch (Exception e) { Log.Error($"creation of {b.GetType().Name} on '{b.GameObject.Name}' failed: {e}"); }
            if (b.destroyed || !b.GameObject.activeInHierarchy) return;
        }
        if (b.Enabled && !b.enabledCalled)
        {
            b.enabledCalled = true;
            try { b.OnEnable(); }
            catch (Exception e) { Log.Error($"enable of {b.GetType().Name} failed: {e}"); }
            if (!b.started) startQueue.Add(b);
        }
    }

    private void Deactivate(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        try { b.OnDisable(); }
        catch (Exception e) { Log.Error($"disable of {b.GetType().Name} failed: {e}"); }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.destroyed || !b.GameObject.activeInHierarchy) return;
        if (b.Enabled)
        {
            if (deferDepth > 0 && !b.awoken) { if (!awakeQueue.Contains(b)) awakeQueue.Add(b); }
            else Activate(b);
        }
        else Deactivate(b);
    }

    /// <summary>Recomputes the active-in-hierarchy flags below an object and runs enable/disable calls.</summary>
    internal void RefreshActive(GameObject go)
    {
        bool parentActive = go.Transform.Parent == null || go.Transform.Parent.GameObject.activeInHierarchy;
        SetActiveRecursive(go, parentActive);
    }

    private void SetActiveRecursive(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.ActiveSelf;
        bool was = go.activeInHierarchy;
        go.activeInHierarchy = now;
        if (was != now)
        {
            if (!now) Coroutines.StopAllOn(go);
            // Index loops: showing and hiding notes happens every fixed step and must not allocate.
            for (int i = 0; i < go.components.Count; i++)
            {
                if (go.components[i] is not Behaviour b || b.destroyed) continue;
                if (now)
                {
                    if (deferDepth > 0) { if (!awakeQueue.Contains(b)) awakeQueue.Add(b); }
                    else Activate(b);
                }
                else Deactivate(b);
            }
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
            SetActiveRecursive(children[i].GameObject, now);
    }

    internal void QueueDestroy(EngineObject obj)
    {
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    internal void ScheduleDestroy(EngineObject obj, double at) => delayedDestroys.Add((obj, at));

    private void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, at) = delayedDestroys[i];
                if (obj.destroyed) { delayedDestroys.RemoveAt(i); continue; }
                if (Time.time + 1e-9 >= at)
                {
                    delayedDestroys.RemoveAt(i);
                    QueueDestroy(obj);
                }
            }
        }
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        // A replaced scene's objects leave the lists at once: until then they hold what they showed (meshes, pictures).
        if (removedSinceCompact > 256 || (compactDue && removedSinceCompact > 0)) Compact();
        compactDue = false;
    }

    private int removedSinceCompact;
    private bool compactDue;

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        if (obj is GameObject go) DestroyTree(go, detach: true);
        else if (obj is Component c)
        {
            if (c is Transform) { DestroyTree(c.GameObject, true); return; }
            DestroyComponent(c);
            c.GameObject.components.Remove(c);
        }
    }

    private void DestroyTree(GameObject go, bool detach)
    {
        if (go.destroyed) return;
        Coroutines.StopAllOn(go);
        foreach (var child in go.Transform.children.ToArray()) DestroyTree(child.GameObject, false);
        foreach (var c in go.components.ToArray())
            if (c is Behaviour b && b.enabledCalled && !b.destroyed) Deactivate(b);
        foreach (var c in go.components.ToArray()) DestroyComponent(c);
        go.destroyed = true;
        removedSinceCompact++;
        if (detach)
        {
            var parent = go.Transform.Parent;
            if (parent != null) parent.children.Remove(go.Transform);
            else go.Scene?.roots.Remove(go);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.enabledCalled) Deactivate(b);
            Coroutines.StopAll(b);
            if (b.awoken)
            {
                try { b.OnDestroy(); }
                catch (Exception e) { Log.Error($"destroy of {b.GetType().Name} failed: {e}"); }
            }
        }
        c.destroyed = true;
        removedSinceCompact++;
    }

    private void Compact()
    {
        objects.RemoveAll(o => o.destroyed);
        components.RemoveAll(c => c.destroyed);
        behaviours.RemoveAll(b => b.destroyed);
        colliders.RemoveAll(c => c.destroyed);
        removedSinceCompact = 0;
    }

    /// <summary>Loads the first scene at once (before the first frame).</summary>
    public Scene Boot(string firstScene)
    {
        current = this;
        var s = Scenes.LoadNow(firstScene, LoadSceneMode.Single);
        return s;
    }

    public void Dispose()
    {
        try { Prefs.SaveIfDirty(); } catch (Exception e) { Log.Error($"preferences not saved: {e.Message}"); }
        foreach (var s in systems.OfType<IDisposable>()) s.Dispose();
        Logs.Close();
        if (current == this) current = null;
    }
}
