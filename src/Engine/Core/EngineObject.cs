using System.Numerics;

namespace Gw.Engine;

/// <summary>Base of game objects and components: a name, a destroyed flag, and the object-wide operations.</summary>
public abstract class EngineObject
{
    private static int nextId;

    public string Name;
    internal bool destroyed;
    internal bool destroyQueued;
    internal readonly int id = Interlocked.Increment(ref nextId);

    /// <summary>True once the object has been destroyed (at the end of the frame of the Destroy call).</summary>
    public bool IsDestroyed => destroyed;

    public int InstanceId => id;

    /// <summary>"Live": not null and not destroyed.</summary>
    public static bool IsLive(EngineObject o) => o is not null && !o.destroyed;

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        var game = GameInstance.Require();
        if (delay > 0f) game.ScheduleDestroy(obj, game.Time.Time + delay);
        else game.QueueDestroy(obj);
    }

    /// <summary>Destroys at once (tests and teardown); behaviours still get their disable and destroy calls.</summary>
    public static void DestroyImmediate(EngineObject obj)
    {
        if (obj is null || obj.destroyed) return;
        GameInstance.Require().DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go == null) return;
        GameInstance.Require().Scenes.MoveToPersistent(go.Transform.Root.GameObject);
    }

    public static GameObject Instantiate(Prefab template, Transform parent = null) =>
        template.Build(parent, null, null);

    public static GameObject Instantiate(Prefab template, Vector3 position, Quaternion rotation, Transform parent = null) =>
        template.Build(parent, position, rotation);

    /// <summary>Copies a template and returns its root component of type T.</summary>
    public static T Instantiate<T>(Prefab template, Transform parent = null) where T : Component =>
        template.Build(parent, null, null).GetComponent<T>();

    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var game = GameInstance.Require();
        foreach (var c in game.AllComponents)
        {
            if (c.destroyed || c is not T t) continue;
            if (!includeInactive && !c.GameObject.ActiveInHierarchy) continue;
            return t;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var game = GameInstance.Require();
        var list = new List<T>();
        foreach (var c in game.AllComponents)
        {
            if (c.destroyed || c is not T t) continue;
            if (!includeInactive && !c.GameObject.ActiveInHierarchy) continue;
            list.Add(t);
        }
        return list;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
