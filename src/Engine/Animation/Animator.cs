using System.Numerics;
using Gw.Engine.Rendering;
using Gw.Engine.Tweening;
using Gw.Engine.UI;

namespace Gw.Engine.Animation;

/// <summary>
/// A short procedural clip: tracks that write scale, alpha, position or colour as the clip's time runs, timed calls,
/// and calls at its last frame. Built by scene builders with the fluent methods; times are in seconds of the clip.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<Action<float>> tracks = new();
    private readonly List<(float time, Action act)> events = new();
    private Action onEnd;

    public string Name { get; }
    public float Duration { get; }
    public bool Loop { get; set; }

    public AnimationClip(string name, float duration)
    {
        if (duration < 0f || float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration), "a clip lasts zero seconds or more");
        Name = name;
        Duration = duration;
    }

    public int TrackCount => tracks.Count;

    private (float a, float b) Span(float start, float end) => (start, end < 0f ? Duration : end);

    private static float Progress(float time, float a, float b, Ease ease)
    {
        float u = b <= a ? (time >= b ? 1f : 0f) : Math.Clamp((time - a) / (b - a), 0f, 1f);
        return Easing.Evaluate(ease, u);
    }

    /// <summary>Any value driven by the clip time (seconds).</summary>
    public AnimationClip Track(Action<float> applyAtTime)
    {
        tracks.Add(applyAtTime ?? throw new ArgumentNullException(nameof(applyAtTime)));
        return this;
    }

    /// <summary>Uniform local scale from a curve over the clip's seconds.</summary>
    public AnimationClip Scale(Transform target, AnimationCurve curve) =>
        Track(t => { float s = curve.Evaluate(t); target.LocalScale = new Vector3(s, s, s); });

    public AnimationClip Scale(Transform target, Vector3 from, Vector3 to, Ease ease = Ease.Linear, float start = 0f, float end = -1f)
    {
        var (a, b) = Span(start, end);
        return Track(t => target.LocalScale = Vector3.Lerp(from, to, Progress(t, a, b, ease)));
    }

    /// <summary>Alpha of a graphic's colour, a group, a sprite renderer or a material, from a curve over the clip's seconds.</summary>
    public AnimationClip Alpha(object target, AnimationCurve curve)
    {
        CheckAlphaTarget(target);
        return Track(t => SetAlpha(target, curve.Evaluate(t)));
    }

    public AnimationClip Alpha(object target, float from, float to, Ease ease = Ease.Linear, float start = 0f, float end = -1f)
    {
        CheckAlphaTarget(target);
        var (a, b) = Span(start, end);
        return Track(t => SetAlpha(target, from + (to - from) * Progress(t, a, b, ease)));
    }

    public AnimationClip LocalPosition(Transform target, Vector3 from, Vector3 to, Ease ease = Ease.Linear, float start = 0f, float end = -1f)
    {
        var (a, b) = Span(start, end);
        return Track(t => target.LocalPosition = from + (to - from) * Progress(t, a, b, ease));
    }

    /// <summary>Position of a screen rectangle relative to its anchors.</summary>
    public AnimationClip AnchoredPosition(RectTransform target, Vector2 from, Vector2 to, Ease ease = Ease.Linear, float start = 0f, float end = -1f)
    {
        var (a, b) = Span(start, end);
        return Track(t => target.AnchoredPosition = from + (to - from) * Progress(t, a, b, ease));
    }

    /// <summary>Colour (with alpha) of a graphic, a sprite renderer or a material.</summary>
    public AnimationClip Color(object target, Color from, Color to, Ease ease = Ease.Linear, float start = 0f, float end = -1f)
    {
        if (target is not (Graphic or SpriteRenderer or Material)) throw new ArgumentException($"cannot animate the colour of {target?.GetType().Name ?? "null"}");
        var (a, b) = Span(start, end);
        return Track(t => SetColor(target, Gw.Engine.Color.LerpUnclamped(from, to, Progress(t, a, b, ease))));
    }

    /// <summary>Shows or hides an object at a time of the clip.</summary>
    public AnimationClip Active(GameObject target, bool active, float at) => Event(at, () => target.SetActive(active));

    /// <summary>A call when the clip's time passes <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, Action act)
    {
        events.Add((Math.Clamp(time, 0f, Duration), act ?? throw new ArgumentNullException(nameof(act))));
        return this;
    }

    /// <summary>A call at the clip's last frame (after its final values are written).</summary>
    public AnimationClip OnEnd(Action act)
    {
        onEnd += act ?? throw new ArgumentNullException(nameof(act));
        return this;
    }

    private static void CheckAlphaTarget(object target)
    {
        if (target is not (Graphic or CanvasGroup or SpriteRenderer or Material))
            throw new ArgumentException($"cannot animate the alpha of {target?.GetType().Name ?? "null"}");
    }

    private static void SetAlpha(object target, float a)
    {
        switch (target)
        {
            case Graphic g: g.Color = g.Color.WithAlpha(a); break;
            case CanvasGroup cg: cg.Alpha = a; break;
            case SpriteRenderer sr: sr.Color = sr.Color.WithAlpha(a); break;
            case Material m: m.Color = m.Color.WithAlpha(a); break;
        }
    }

    private static void SetColor(object target, Color c)
    {
        switch (target)
        {
            case Graphic g: g.Color = c; break;
            case SpriteRenderer sr: sr.Color = c; break;
            case Material m: m.Color = c; break;
        }
    }

    internal void Apply(float time)
    {
        for (int i = 0; i < tracks.Count; i++) tracks[i](time);
    }

    /// <summary>Calls the events in (from, to]; an event at 0 fires on the first advance (from &lt; 0).</summary>
    internal void FireEvents(float from, float to)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var (t, act) = events[i];
            if (t > from && t <= to) act();
        }
    }

    internal void FireEnd() => onEnd?.Invoke();
}

/// <summary>
/// Plays procedural clips started by named triggers. A trigger starts its clip from the beginning (replacing the
/// clip that was playing); a trigger with no clip does nothing. Advanced once per frame after the timed sequences.
/// </summary>
public sealed class Animator : Behaviour, IRegistered
{
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private AnimationClip current;
    private float time;
    private bool fresh;
    private int registryIndex = -1;
    int IRegistered.RegistryIndex { get => registryIndex; set => registryIndex = value; }

    /// <summary>Advance in real time, ignoring the time scale (overlays shown while the game is paused).</summary>
    public bool UseUnscaledTime;
    public float Speed = 1f;
    /// <summary>Clip played whenever the animator is enabled (an entry animation or a looping idle).</summary>
    public string DefaultClip;

    public AnimationClip CurrentClip => current;
    public bool IsPlaying => current != null;
    public float ClipTime => time;

    /// <summary>Makes (or replaces) the clip that the trigger <paramref name="trigger"/> starts.</summary>
    public AnimationClip Define(string trigger, float duration, bool loop = false)
    {
        var clip = new AnimationClip(trigger, duration) { Loop = loop };
        clips[trigger] = clip;
        return clip;
    }

    public void Define(string trigger, AnimationClip clip) => clips[trigger] = clip ?? throw new ArgumentNullException(nameof(clip));

    public bool HasTrigger(string trigger) => trigger != null && clips.ContainsKey(trigger);

    /// <summary>Starts the trigger's clip from its beginning; unknown triggers and inactive animators do nothing.</summary>
    public void SetTrigger(string trigger)
    {
        if (trigger == null || !clips.TryGetValue(trigger, out var clip)) return;
        if (!IsActiveAndEnabled) return;
        current = clip;
        time = 0f;
        fresh = true;
    }

    public void ResetTrigger(string trigger) { }

    public void Play(string clipName) => SetTrigger(clipName);

    public void Stop() => current = null;

    public override void OnEnable()
    {
        AnimatorSystem.Get(GameInstance.Require()).Register(this);
        if (DefaultClip != null) SetTrigger(DefaultClip);
    }

    public override void OnDisable()
    {
        current = null;
        var game = GameInstance.Current;
        if (game != null) SystemSlot<AnimatorSystem>.Get(game)?.Unregister(this);
    }

    internal void Advance(float dt)
    {
        var clip = current;
        if (clip == null) return;
        float from = fresh ? -1f : time;
        fresh = false;
        time += dt * Speed;
        if (time >= clip.Duration - 1e-5f)
        {
            if (clip.Loop && clip.Duration > 0f)
            {
                clip.FireEvents(from, clip.Duration);
                time %= clip.Duration;
                clip.Apply(time);
                clip.FireEvents(-1f, time);
                return;
            }
            time = clip.Duration;
            clip.Apply(time);
            clip.FireEvents(from, time);
            if (current == clip) current = null;
            clip.FireEnd();
            return;
        }
        clip.Apply(time);
        clip.FireEvents(from, time);
    }
}

/// <summary>Advances the enabled animators of one game.</summary>
public sealed class AnimatorSystem : IEngineSystem
{
    private readonly RegistryList<Animator> animators = new();
    private readonly List<Animator> scratch = new();

    public static AnimatorSystem Get(GameInstance game)
    {
        return SystemSlot<AnimatorSystem>.Ensure(game, static () => new AnimatorSystem());
    }

    internal void Register(Animator a) => animators.Add(a);
    internal void Unregister(Animator a) => animators.Remove(a);

    public void OnPhase(GameInstance game, FramePhase phase)
    {
        if (phase != FramePhase.AfterCoroutines) return;
        float dt = game.Time.DeltaTime, real = game.Time.UnscaledDeltaTime;
        // A clip's calls may enable or disable animators: walk a copy.
        scratch.Clear();
        scratch.AddRange(animators.Items);
        for (int i = 0; i < scratch.Count; i++)
        {
            var a = scratch[i];
            if (!a.IsPlaying) continue;
            try { a.Advance(a.UseUnscaledTime ? real : dt); }
            catch (Exception e)
            {
                Log.Error($"animation of '{a.GameObject.Name}' failed: {e}");
                a.Stop();
            }
        }
    }
}
