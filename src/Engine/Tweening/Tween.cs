using System.Numerics;

namespace Gw.Engine.Tweening;

/// <summary>
/// A running change of a value over time. Made by the static factories (<see cref="Tween.LocalMove"/> and others);
/// advanced once per frame after the frame's timed sequences. Tweens on one target do not coordinate: each writes its
/// value every frame, and the last one to run wins.
/// </summary>
public abstract class Tween
{
    internal GameInstance game;
    private float elapsed;
    private bool started;
    private Action onComplete;
    private Action onKill;

    public float Duration { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutCubic;
    public float Delay { get; private set; }
    /// <summary>Advance in real time (ignoring the time scale) instead of game time.</summary>
    public bool UseRealTime { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>Owner whose destruction kills the tween (the target's object).</summary>
    protected EngineObject Owner { get; set; }

    public float Elapsed => elapsed;

    protected Tween(float duration, Ease ease)
    {
        Duration = Math.Max(0f, duration);
        Ease = ease;
    }

    public Tween OnComplete(Action action) { onComplete += action; return this; }
    public Tween OnKill(Action action) { onKill += action; return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }
    public Tween SetRealTime(bool realTime = true) { UseRealTime = realTime; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/>, jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            if (!started) { Capture(); started = true; }
            Apply(1f);
            Finish();
            return;
        }
        IsActive = false;
        onKill?.Invoke();
    }

    internal void Advance(float delta)
    {
        if (!IsActive) return;
        if (Owner is not null && Owner.IsDestroyed) { IsActive = false; return; }
        elapsed += delta;
        float t = elapsed - Delay;
        if (t < 0f) return;
        if (!started)
        {
            Capture();
            started = true;
        }
        float u = Duration <= 0f ? 1f : Math.Clamp(t / Duration, 0f, 1f);
        if (u > 0.99999f) u = 1f; // frame steps summed in floats fall a hair short of the duration
        Apply(Easing.Evaluate(Ease, u));
        if (u >= 1f) Finish();
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        try { onComplete?.Invoke(); }
        catch (Exception e) { Log.Error($"tween completion failed: {e}"); }
    }

    /// <summary>Takes the start value (when the tween starts, after its delay).</summary>
    protected abstract void Capture();

    /// <summary>Writes the value for eased progress <paramref name="k"/> (0 at the start, 1 at the end).</summary>
    protected abstract void Apply(float k);

    // ---- factories ------------------------------------------------------------------------------------------------

    private static T Start<T>(T tween) where T : Tween
    {
        var game = GameInstance.Require();
        tween.game = game;
        TweenSystem.Get(game).Add(tween);
        return tween;
    }

    private static readonly Func<Vector3, Vector3, float, Vector3> lerp3 = static (a, b, k) => a + (b - a) * k;
    private static readonly Func<float, float, float, float> lerp1 = static (a, b, k) => a + (b - a) * k;

    private static Tween OnTransform<T>(Transform t, T to, float d, Ease e, Func<Transform, T> get, Action<Transform, T> set, Func<T, T, float, T> lerp) where T : struct
    {
        if (t == null) throw new ArgumentNullException(nameof(t));
        return Start(new TransformTween<T>(t, to, d, e, get, set, lerp));
    }

    /// <summary>Moves the object's world position to <paramref name="target"/>.</summary>
    public static Tween Move(Transform transform, Vector3 target, float duration, Ease ease = Ease.OutCubic) =>
        OnTransform(transform, target, duration, ease, static t => t.Position, static (t, v) => t.Position = v, lerp3);

    /// <summary>Moves the position relative to the parent to <paramref name="target"/>.</summary>
    public static Tween LocalMove(Transform transform, Vector3 target, float duration, Ease ease = Ease.OutCubic) =>
        OnTransform(transform, target, duration, ease, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v, lerp3);

    /// <summary>Moves one axis (0 x, 1 y, 2 z) of the local position, leaving the others to whoever writes them.</summary>
    public static Tween LocalMoveAxis(Transform transform, int axis, float target, float duration, Ease ease = Ease.OutCubic)
    {
        if ((uint)axis > 2) throw new ArgumentOutOfRangeException(nameof(axis), "axis is 0 (x), 1 (y) or 2 (z)");
        return OnTransform(transform, target, duration, ease,
            t => axis == 0 ? t.LocalPosition.X : axis == 1 ? t.LocalPosition.Y : t.LocalPosition.Z,
            (t, v) =>
            {
                var p = t.LocalPosition;
                if (axis == 0) p.X = v; else if (axis == 1) p.Y = v; else p.Z = v;
                t.LocalPosition = p;
            }, lerp1);
    }

    public static Tween LocalMoveX(Transform transform, float target, float duration, Ease ease = Ease.OutCubic) => LocalMoveAxis(transform, 0, target, duration, ease);
    public static Tween LocalMoveY(Transform transform, float target, float duration, Ease ease = Ease.OutCubic) => LocalMoveAxis(transform, 1, target, duration, ease);
    public static Tween LocalMoveZ(Transform transform, float target, float duration, Ease ease = Ease.OutCubic) => LocalMoveAxis(transform, 2, target, duration, ease);

    // Slerp takes the shorter arc (it flips the sign of one end when they lie more than 180° apart).
    private static readonly Func<Quaternion, Quaternion, float, Quaternion> slerp = static (a, b, k) => Quaternion.Slerp(a, b, k);

    /// <summary>Turns the rotation relative to the parent to the Euler angles (degrees) the shortest way.</summary>
    public static Tween LocalRotate(Transform transform, Vector3 eulerTarget, float duration, Ease ease = Ease.OutCubic) =>
        OnTransform(transform, MathUtil.Euler(eulerTarget), duration, ease, static t => t.LocalRotation, static (t, v) => t.LocalRotation = v, slerp);

    /// <summary>Turns the world rotation to the Euler angles (degrees) the shortest way.</summary>
    public static Tween Rotate(Transform transform, Vector3 eulerTarget, float duration, Ease ease = Ease.OutCubic) =>
        OnTransform(transform, MathUtil.Euler(eulerTarget), duration, ease, static t => t.Rotation, static (t, v) => t.Rotation = v, slerp);

    public static Tween Scale(Transform transform, Vector3 target, float duration, Ease ease = Ease.OutCubic) =>
        OnTransform(transform, target, duration, ease, static t => t.LocalScale, static (t, v) => t.LocalScale = v, lerp3);

    /// <summary>Fades a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="setter"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> setter, Ease ease = Ease.Linear) =>
        Start(new ValueTween<float>(from, to, duration, setter, lerp1, ease));

    /// <summary>Fades a colour from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween Value(Color from, Color to, float duration, Action<Color> setter, Ease ease = Ease.Linear) =>
        Start(new ValueTween<Color>(from, to, duration, setter, static (a, b, k) => Color.LerpUnclamped(a, b, k), ease));

    /// <summary>Kills every tween whose target is <paramref name="target"/> (a transform or the object given as owner).</summary>
    public static int KillAll(object target, bool complete = false) => TweenSystem.Get(GameInstance.Require()).KillTarget(target, complete);

    internal abstract object Target { get; }
}

/// <summary>A property of a transform: its start value is read when the tween starts.</summary>
internal sealed class TransformTween<T> : Tween where T : struct
{
    private readonly Transform t;
    private readonly T to;
    private readonly Func<Transform, T> get;
    private readonly Action<Transform, T> set;
    private readonly Func<T, T, float, T> lerp;
    private T from;

    public TransformTween(Transform t, T to, float d, Ease e, Func<Transform, T> get, Action<Transform, T> set, Func<T, T, float, T> lerp) : base(d, e)
    {
        this.t = t;
        this.to = to;
        this.get = get;
        this.set = set;
        this.lerp = lerp;
        Owner = t;
    }

    internal override object Target => t;
    protected override void Capture() => from = get(t);
    protected override void Apply(float k) => set(t, k >= 1f ? to : lerp(from, to, k));
}

/// <summary>A value handed to a setter; a setter on an engine object dies with it.</summary>
internal sealed class ValueTween<T> : Tween where T : struct
{
    private readonly T from, to;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;

    public ValueTween(T from, T to, float d, Action<T> setter, Func<T, T, float, T> lerp, Ease e) : base(d, e)
    {
        this.from = from;
        this.to = to;
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.lerp = lerp;
        Owner = setter.Target as EngineObject;
    }

    internal override object Target => setter.Target;
    protected override void Capture() { }
    protected override void Apply(float k) => setter(k >= 1f ? to : lerp(from, to, k));
}

/// <summary>Advances the tweens of one game after the frame's timed sequences.</summary>
public sealed class TweenSystem : IEngineSystem
{
    private readonly List<Tween> running = new();
    private readonly List<Tween> added = new();

    public int Count => running.Count + added.Count;

    public static TweenSystem Get(GameInstance game)
    {
        return SystemSlot<TweenSystem>.Ensure(game, static () => new TweenSystem());
    }

    internal void Add(Tween t) => added.Add(t);

    internal int KillTarget(object target, bool complete)
    {
        int n = 0;
        foreach (var list in new[] { running, added })
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
                t.Kill(complete);
                n++;
            }
        return n;
    }

    public void OnPhase(GameInstance game, FramePhase phase)
    {
        if (phase != FramePhase.AfterCoroutines) return;
        if (added.Count > 0)
        {
            running.AddRange(added);
            added.Clear();
        }
        float dt = game.Time.DeltaTime, real = game.Time.UnscaledDeltaTime;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            try { t.Advance(t.UseRealTime ? real : dt); }
            catch (Exception e)
            {
                Log.Error($"tween failed: {e}");
                t.Kill();
            }
        }
        int w = 0;
        for (int i = 0; i < running.Count; i++)
            if (running[i].IsActive) running[w++] = running[i];
        running.RemoveRange(w, running.Count - w);
    }
}
