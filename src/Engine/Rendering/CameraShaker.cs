using System.Numerics;

namespace Gw.Engine.Rendering;

/// <summary>One shake: its strength fades in, then out; the noise it reads moves faster with roughness.</summary>
public sealed class CameraShakeInstance
{
    internal float magnitude, roughness, fadeIn, fadeOut;
    internal float fade, tick;
    internal bool fadingOut;
    internal readonly float seedX, seedY, seedZ;

    internal CameraShakeInstance(float magnitude, float roughness, float fadeIn, float fadeOut, float seed)
    {
        this.magnitude = magnitude;
        this.roughness = roughness;
        this.fadeIn = fadeIn;
        this.fadeOut = fadeOut;
        seedX = seed;
        seedY = seed + 37.17f;
        seedZ = seed + 91.53f;
        fade = fadeIn > 0f ? 0f : 1f;
    }

    public float Magnitude => magnitude;
    /// <summary>0..1: how strong the shake is now.</summary>
    public float Fade => fade;
    public bool IsDone => fadingOut && fade <= 0f;

    /// <summary>Starts fading out now (over <paramref name="seconds"/>, or the shake's own fade-out time).</summary>
    public void StartFadeOut(float seconds = -1f)
    {
        if (seconds >= 0f) fadeOut = seconds;
        fadingOut = true;
    }

    /// <summary>Advances and returns the noise offset (−1..1 per axis) times magnitude times fade.</summary>
    internal Vector3 Update(float dt)
    {
        if (!fadingOut)
        {
            fade = fadeIn > 0f ? MathF.Min(1f, fade + dt / fadeIn) : 1f;
            if (fade >= 1f) fadingOut = true; // a one-shot turns round at full strength
        }
        else
        {
            fade = fadeOut > 0f ? MathF.Max(0f, fade - dt / fadeOut) : 0f;
        }
        tick += dt * roughness;
        float amp = magnitude * fade;
        return new Vector3(Noise.Perlin1(tick + seedX), Noise.Perlin1(tick + seedY), Noise.Perlin1(tick + seedZ)) * amp;
    }
}

/// <summary>
/// Shakes its object (the camera) on top of its rest pose: each shake adds noise to the local position and rotation;
/// overlapping shakes sum. When every shake has faded, the object is put back exactly at its rest pose. Other code
/// may move the object meanwhile; its new pose becomes the rest pose.
/// </summary>
public sealed class CameraShaker : Behaviour
{
    private readonly List<CameraShakeInstance> shakes = new();
    private Vector3 restPosition, writtenPosition;
    private Quaternion restRotation = Quaternion.Identity, writtenRotation;
    private bool hasWritten;
    private uint seed = 0x9E3779B9u;

    /// <summary>Position offset per unit of shake strength.</summary>
    public Vector3 PositionInfluence = new(0.15f, 0.15f, 0.15f);
    /// <summary>Rotation offset in degrees per unit of shake strength.</summary>
    public Vector3 RotationInfluence = new(1f, 1f, 1f);
    public bool UseUnscaledTime;

    /// <summary>The shaker most recently enabled in the running game.</summary>
    public static CameraShaker Instance => GameInstance.Require().ClassState<Slot>().Current;

    private sealed class Slot { public CameraShaker Current; }

    public int ActiveShakes => shakes.Count;
    public Vector3 RestPosition => restPosition;
    public Quaternion RestRotation => restRotation;

    public override void OnEnable()
    {
        GameInstance.Require().ClassState<Slot>().Current = this;
        restPosition = Transform.LocalPosition;
        restRotation = Transform.LocalRotation;
        hasWritten = false;
    }

    public override void OnDisable()
    {
        var slot = GameInstance.Current?.ClassState<Slot>();
        if (slot != null && slot.Current == this) slot.Current = null;
        StopAll();
    }

    /// <summary>A shake that rises over <paramref name="fadeInTime"/> and dies over <paramref name="fadeOutTime"/>.</summary>
    public CameraShakeInstance ShakeOnce(float magnitude, float roughness, float fadeInTime, float fadeOutTime)
    {
        seed = seed * 1664525u + 1013904223u;
        var s = new CameraShakeInstance(magnitude, roughness, Math.Max(0f, fadeInTime), Math.Max(0f, fadeOutTime), (seed >> 8) * (1000f / 16777216f));
        shakes.Add(s);
        return s;
    }

    /// <summary>Ends every shake at once and puts the object back at rest.</summary>
    public void StopAll()
    {
        shakes.Clear();
        if (hasWritten)
        {
            Transform.LocalPosition = restPosition;
            Transform.LocalRotation = restRotation;
            hasWritten = false;
        }
    }

    public override void LateUpdate()
    {
        var t = Transform;
        // Someone else moved the object since our last write: that is the new rest pose.
        if (!hasWritten || t.LocalPosition != writtenPosition) restPosition = t.LocalPosition;
        if (!hasWritten || t.LocalRotation != writtenRotation) restRotation = t.LocalRotation;
        if (shakes.Count == 0)
        {
            if (hasWritten)
            {
                t.LocalPosition = restPosition;
                t.LocalRotation = restRotation;
                hasWritten = false;
            }
            return;
        }
        float dt = UseUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        var sum = Vector3.Zero;
        for (int i = shakes.Count - 1; i >= 0; i--)
        {
            sum += shakes[i].Update(dt);
            if (shakes[i].IsDone) shakes.RemoveAt(i);
        }
        if (shakes.Count == 0)
        {
            t.LocalPosition = restPosition;
            t.LocalRotation = restRotation;
            hasWritten = false;
            return;
        }
        t.LocalPosition = restPosition + sum * PositionInfluence;
        t.LocalRotation = restRotation * MathUtil.Euler(sum * RotationInfluence);
        writtenPosition = t.LocalPosition;
        writtenRotation = t.LocalRotation;
        hasWritten = true;
    }
}

/// <summary>Smooth noise.</summary>
public static class Noise
{
    private static float Grad(int i)
    {
        uint h = (uint)i * 374761393u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }

    /// <summary>1-D gradient noise in about −1..1, zero at whole numbers.</summary>
    public static float Perlin1(float x)
    {
        int i = (int)MathF.Floor(x);
        float f = x - i;
        float g0 = Grad(i), g1 = Grad(i + 1);
        float u = f * f * f * (f * (f * 6f - 15f) + 10f);
        float v0 = g0 * f, v1 = g1 * (f - 1f);
        return (v0 + (v1 - v0) * u) * 2f;
    }
}
