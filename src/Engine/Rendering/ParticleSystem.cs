using System.Numerics;
using Gw.Engine.Animation;

namespace Gw.Engine.Rendering;

/// <summary>A value picked uniformly between two bounds (equal bounds: a constant).</summary>
public struct FloatRange
{
    public float Min, Max;

    public FloatRange(float min, float max) { Min = min; Max = max; }
    public FloatRange(float value) { Min = Max = value; }

    public static implicit operator FloatRange(float v) => new(v);

    internal float Pick(ref uint seed) => Min == Max ? Min : Min + (Max - Min) * ParticleSystem.Next01(ref seed);

    public override string ToString() => Min == Max ? $"{Min}" : $"{Min}..{Max}";
}

public enum ParticleShape
{
    /// <summary>From the object's position in every direction.</summary>
    Point = 0,
    /// <summary>From inside a sphere, outwards.</summary>
    Sphere = 1,
    /// <summary>From inside the upper half of a sphere (y up), outwards.</summary>
    Hemisphere = 2,
    /// <summary>From a disc, within an angle around the object's forward (+z).</summary>
    Cone = 3,
    /// <summary>From inside a box, along the object's forward (+z).</summary>
    Box = 4,
    /// <summary>From a ring in the object's XZ plane, outwards.</summary>
    Circle = 5,
}

public enum ParticleRenderMode
{
    /// <summary>Quads facing the camera.</summary>
    Billboard = 0,
    /// <summary>Quads stretched along the velocity (streaks).</summary>
    StretchedBillboard = 1,
    /// <summary>Quads lying flat on the world's XZ plane (ripples on the road).</summary>
    HorizontalBillboard = 2,
}

/// <summary>Settings of one emission that replace the system's own (only the ones set).</summary>
public struct EmitParams
{
    private Vector3 position, velocity, rotation3D;
    private Color startColor;
    private float startSize, startLifetime;
    internal bool hasPosition, hasVelocity, hasRotation, hasColor, hasSize, hasLifetime;

    /// <summary>World position of the particle.</summary>
    public Vector3 Position { get => position; set { position = value; hasPosition = true; } }
    /// <summary>World velocity of the particle.</summary>
    public Vector3 Velocity { get => velocity; set { velocity = value; hasVelocity = true; } }
    /// <summary>Rotation in degrees; a camera-facing particle turns by its z.</summary>
    public Vector3 Rotation3D { get => rotation3D; set { rotation3D = value; hasRotation = true; } }
    public Color StartColor { get => startColor; set { startColor = value; hasColor = true; } }
    public float StartSize { get => startSize; set { startSize = value; hasSize = true; } }
    public float StartLifetime { get => startLifetime; set { startLifetime = value; hasLifetime = true; } }
}

public struct ParticleBurst
{
    public float Time;
    public int Count;

    public ParticleBurst(float time, int count) { Time = time; Count = count; }
}

internal struct Particle
{
    public Vector3 Position, Velocity;
    public Color Color;
    public float Age, Lifetime, Size, Rotation, AngularVelocity;
}

/// <summary>
/// Particles simulated on the CPU in world space: emission over time and in bursts, start settings, gravity, drag,
/// size, alpha and tint over the lifetime. Buffers are made once (at most <see cref="MaxParticles"/>), so emitting and
/// simulating allocate nothing.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private Particle[] buffer;
    private int count;
    private bool playing, emitting;
    private float time, emitAccumulator;
    private uint seed;

    // Main settings.
    public float Duration = 5f;
    public bool Loop = true;
    public bool PlayOnAwake = true;
    public FloatRange StartLifetime = 1f;
    public FloatRange StartSpeed = 5f;
    public FloatRange StartSize = 0.2f;
    /// <summary>Degrees.</summary>
    public FloatRange StartRotation = 0f;
    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity = 0f;
    public Color StartColor = Color.White;
    /// <summary>When set, each particle's colour is picked between <see cref="StartColor"/> and this one.</summary>
    public Color? StartColor2;
    /// <summary>Multiple of the world's gravity (9.81 down).</summary>
    public float GravityModifier;
    /// <summary>Share of the speed lost per second.</summary>
    public float Drag;
    public int MaxParticles = 1000;
    public bool UseUnscaledTime;

    // Emission.
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate = 10f;
    public readonly List<ParticleBurst> Bursts = new();

    // Shape.
    public ParticleShape Shape = ParticleShape.Cone;
    public float ShapeRadius = 0.25f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle = 25f;
    public Vector3 ShapeBoxSize = Vector3.One;

    // Over the lifetime (curves on 0..1 of the particle's life).
    public AnimationCurve SizeOverLifetime;
    public AnimationCurve AlphaOverLifetime;
    /// <summary>Tint reached at the end of a particle's life (white: none).</summary>
    public Color EndTint = Color.White;

    // Look.
    public ParticleRenderMode RenderMode = ParticleRenderMode.Billboard;
    /// <summary>Streak length per unit of speed (stretched particles).</summary>
    public float LengthScale = 0.08f;
    public BlendMode Blend = BlendMode.Additive;
    /// <summary>The particle's picture; null draws a soft round glow.</summary>
    public Sprite Sprite;
    public bool Fog;

    public bool IsPlaying => playing;
    public bool IsEmitting => playing && emitting;
    public int ParticleCount => count;
    /// <summary>Seconds since the system started playing (within the current loop).</summary>
    public float Time => time;

    internal ReadOnlySpan<Particle> Particles => buffer.AsSpan(0, count);

    public override void Awake()
    {
        seed = GameInstance.Require().NextVisualSeed();
        Ensure();
    }

    public override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnAwake) Play();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        Clear();
        playing = false;
    }

    private void Ensure()
    {
        int cap = Math.Max(1, MaxParticles);
        if (buffer == null || buffer.Length != cap)
        {
            var old = buffer;
            buffer = new Particle[cap];
            if (old != null)
            {
                count = Math.Min(count, cap);
                Array.Copy(old, buffer, count);
            }
        }
    }

    /// <summary>Starts (or restarts) emission from the beginning of the duration.</summary>
    public void Play()
    {
        Ensure();
        playing = true;
        emitting = true;
        time = 0f;
        emitAccumulator = 0f;
        firedBurstsUpTo = -1f;
    }

    /// <summary>Stops emitting; the particles alive finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles with the system's own settings, at once.</summary>
    public void Emit(int count)
    {
        Ensure();
        var noOverride = default(EmitParams);
        for (int i = 0; i < count; i++) Spawn(in noOverride);
    }

    /// <summary>Emits particles with some settings replaced (position, velocity, rotation, colour, size, lifetime).</summary>
    public void Emit(EmitParams p, int count)
    {
        Ensure();
        for (int i = 0; i < count; i++) Spawn(in p);
    }

    private float firedBurstsUpTo = -1f;

    internal void Simulate(float dt)
    {
        if (buffer == null) Ensure();
        if (dt < 0f) dt = 0f;
        if (playing && emitting)
        {
            time += dt;
            for (int b = 0; b < Bursts.Count; b++)
            {
                var burst = Bursts[b];
                if (burst.Time > firedBurstsUpTo && burst.Time <= time) Emit(burst.Count);
            }
            firedBurstsUpTo = time;
            emitAccumulator += EmissionRate * dt;
            int n = (int)emitAccumulator;
            if (n > 0)
            {
                emitAccumulator -= n;
                Emit(n);
            }
            if (time >= Duration)
            {
                if (Loop && Duration > 0f)
                {
                    time -= Duration;
                    firedBurstsUpTo = -1f;
                    for (int b = 0; b < Bursts.Count; b++)
                        if (Bursts[b].Time <= time) Emit(Bursts[b].Count);
                    firedBurstsUpTo = time;
                }
                else emitting = false;
            }
        }
        var g = new Vector3(0, -9.81f * GravityModifier, 0) * dt;
        float keep = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref buffer[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                buffer[i] = buffer[count - 1];
                count--;
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
        }
        if (playing && !emitting && count == 0) playing = false;
    }

    private void Spawn(in EmitParams o)
    {
        if (count >= buffer.Length) return;
        var world = Transform.LocalToWorldMatrix;
        Vector3 localPos, localDir;
        SampleShape(out localPos, out localDir);
        float speed = StartSpeed.Pick(ref seed);
        var pos = o.hasPosition ? o.Position : Vector3.Transform(localPos, world);
        var vel = o.hasVelocity ? o.Velocity : Vector3.Normalize(Vector3.TransformNormal(localDir, world) + new Vector3(0, 1e-12f, 0)) * speed;
        var color = o.hasColor ? o.StartColor
            : StartColor2.HasValue ? Color.LerpUnclamped(StartColor, StartColor2.Value, Next01(ref seed)) : StartColor;
        buffer[count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Color = color,
            Age = 0f,
            Lifetime = MathF.Max(1e-3f, o.hasLifetime ? o.StartLifetime : StartLifetime.Pick(ref seed)),
            Size = o.hasSize ? o.StartSize : StartSize.Pick(ref seed),
            Rotation = o.hasRotation ? o.Rotation3D.Z : StartRotation.Pick(ref seed),
            AngularVelocity = AngularVelocity.Pick(ref seed),
        };
    }

    private void SampleShape(out Vector3 pos, out Vector3 dir)
    {
        switch (Shape)
        {
            case ParticleShape.Point:
                pos = Vector3.Zero;
                dir = RandomDirection();
                return;
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                dir = RandomDirection();
                if (Shape == ParticleShape.Hemisphere) dir.Y = MathF.Abs(dir.Y);
                pos = dir * ShapeRadius * MathF.Cbrt(Next01(ref seed));
                return;
            }
            case ParticleShape.Box:
                pos = new Vector3((Next01(ref seed) - 0.5f) * ShapeBoxSize.X, (Next01(ref seed) - 0.5f) * ShapeBoxSize.Y, (Next01(ref seed) - 0.5f) * ShapeBoxSize.Z);
                dir = Vector3.UnitZ;
                return;
            case ParticleShape.Circle:
            {
                float a = Next01(ref seed) * MathF.PI * 2f;
                dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                pos = dir * ShapeRadius;
                return;
            }
            default:
            {
                // Cone: a point on the base disc, a direction within the half-angle around +z.
                float a = Next01(ref seed) * MathF.PI * 2f;
                float r = MathF.Sqrt(Next01(ref seed));
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                pos = radial * (ShapeRadius * r);
                float tilt = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * MathUtil.DEG2RAD) * r;
                dir = Vector3.Normalize(new Vector3(radial.X * tilt, radial.Y * tilt, 1f));
                return;
            }
        }
    }

    private Vector3 RandomDirection()
    {
        float z = Next01(ref seed) * 2f - 1f;
        float a = Next01(ref seed) * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>A cheap generator of its own, so that visuals never draw from the game's shared one.</summary>
    internal static float Next01(ref uint s)
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return (s >> 8) * (1f / 16777216f);
    }

    /// <summary>Size, colour (with alpha) of a live particle as drawn now.</summary>
    internal void Appearance(in Particle p, out float size, out Color color)
    {
        float life = p.Age / p.Lifetime;
        size = p.Size * (SizeOverLifetime?.Evaluate(life) ?? 1f);
        color = p.Color;
        if (EndTint != Color.White) color *= Color.LerpUnclamped(Color.White, EndTint, life);
        if (AlphaOverLifetime != null) color.A *= AlphaOverLifetime.Evaluate(life);
    }
}
