using System.Numerics;
using Gw.Engine.UI;

namespace Gw.Engine.Rendering;

/// <summary>
/// A perspective camera on the transform hierarchy. It looks along its transform's forward (+z) with y up. The main
/// camera is the first enabled one (one tagged "MainCamera" wins).
/// </summary>
public sealed class Camera : Behaviour, IRegistered
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public Color ClearColor = new(0.02f, 0.01f, 0.05f, 1f);
    private int registryIndex = -1;
    int IRegistered.RegistryIndex { get => registryIndex; set => registryIndex = value; }

    public static Camera main => RenderRegistry.Of(GameInstance.Require()).MainCamera;

    public float Aspect => RectTransform.CANVAS_WIDTH / RectTransform.CANVAS_HEIGHT;

    public override void OnEnable() => RenderRegistry.Of(GameInstance.Require()).Add(this);
    public override void OnDisable() => GameInstance.Current?.ClassState<RenderRegistry>().Remove(this);

    /// <summary>World to camera space (x right, y up, z forward), without scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// Where a world point appears on the canvas: x, y in canvas pixels (origin top-left, y down) and z the distance
    /// in front of the camera (negative behind it). The world's curvature is applied as the world shader does.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        world = Curvature.Bend(world, Transform.Position);
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        if (MathF.Abs(c.Z) < 1e-6f) c.Z = 1e-6f;
        float f = 1f / MathF.Tan(FieldOfView * MathUtil.DEG2RAD * 0.5f);
        float ndcX = c.X * f / Aspect / c.Z;
        float ndcY = c.Y * f / c.Z;
        return new Vector3((ndcX + 1f) * 0.5f * RectTransform.CANVAS_WIDTH, (1f - ndcY) * 0.5f * RectTransform.CANVAS_HEIGHT, c.Z);
    }

    /// <summary>The world direction through a canvas point (from the camera's position).</summary>
    public Vector3 ScreenPointToDirection(Vector2 canvas)
    {
        float f = MathF.Tan(FieldOfView * MathUtil.DEG2RAD * 0.5f);
        float ndcX = canvas.X / RectTransform.CANVAS_WIDTH * 2f - 1f;
        float ndcY = 1f - canvas.Y / RectTransform.CANVAS_HEIGHT * 2f;
        var dir = new Vector3(ndcX * f * Aspect, ndcY * f, 1f);
        return Vector3.Normalize(Vector3.Transform(dir, Transform.Rotation));
    }
}

/// <summary>The bend of the world: reads the global shader parameter "_Curvature" (x, y per unit of squared distance).</summary>
public static class Curvature
{
    public static readonly int CURVATURE_ID = Shader.PropertyToID("_Curvature");

    /// <summary>The current curvature vector; a float set with SetGlobalFloat bends downwards (y).</summary>
    public static Vector3 Current(GameInstance game)
    {
        if (!game.ClassState<ShaderGlobals>().TryGet(CURVATURE_ID, out var v, out bool isFloat)) return Vector3.Zero;
        return isFloat ? new Vector3(0, v.X, 0) : new Vector3(v.X, v.Y, v.Z);
    }

    /// <summary>A world point as the world shader draws it: lowered (and shifted) by curvature × (distance along z)².</summary>
    public static Vector3 Bend(Vector3 world, Vector3 cameraPosition)
    {
        var game = GameInstance.Current;
        if (game == null) return world;
        var c = Current(game);
        float d = world.Z - cameraPosition.Z;
        return new Vector3(world.X - c.X * d * d, world.Y - c.Y * d * d, world.Z);
    }
}

/// <summary>Scene-wide light and fog of one game.</summary>
public sealed class RenderSettings
{
    public bool FogEnabled;
    public Color FogColor = new(0.1f, 0.05f, 0.2f, 1f);
    /// <summary>Distance where the fog begins and where it is complete.</summary>
    public float FogStart = 20f;
    public float FogEnd = 120f;
    public Color AmbientColor = new(0.35f, 0.32f, 0.45f, 1f);
    /// <summary>Direction the light travels (towards the scene).</summary>
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.45f));
    public Color LightColor = new(0.9f, 0.88f, 1f, 1f);

    public static RenderSettings Current => GameInstance.Require().ClassState<RenderSettings>();
}

/// <summary>The enabled cameras and renderers of one game (only these are visited when drawing).</summary>
public sealed class RenderRegistry
{
    internal readonly RegistryList<Camera> cameras = new(keepOrder: true);
    internal readonly RegistryList<MeshRenderer> meshes = new();
    internal readonly RegistryList<SpriteRenderer> sprites = new();
    internal readonly RegistryList<LineRenderer> lines = new();
    internal readonly RegistryList<ParticleSystem> particles = new();

    public static RenderRegistry Of(GameInstance game)
    {
        RenderSystem.Ensure(game);
        return game.ClassState<RenderRegistry>();
    }

    public int MeshCount => meshes.Count;
    public int SpriteCount => sprites.Count;
    public int LineCount => lines.Count;
    public int ParticleSystemCount => particles.Count;

    public Camera MainCamera
    {
        get
        {
            Camera first = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                if (c.GameObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer m: meshes.Add(m); break;
            case SpriteRenderer s: sprites.Add(s); break;
            case LineRenderer l: lines.Add(l); break;
            case ParticleSystem p: particles.Add(p); break;
        }
    }

    internal void Remove(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer m: meshes.Remove(m); break;
            case SpriteRenderer s: sprites.Remove(s); break;
            case LineRenderer l: lines.Remove(l); break;
            case ParticleSystem p: particles.Remove(p); break;
        }
    }
}

/// <summary>Per-frame work of the world that does not need a window: particle simulation.</summary>
internal sealed class RenderSystem : IEngineSystem
{
    public static void Ensure(GameInstance game)
    {
        SystemSlot<RenderSystem>.Ensure(game, static () => new RenderSystem());
    }

    public void OnPhase(GameInstance game, FramePhase phase)
    {
        if (phase != FramePhase.BeforeRender) return;
        var list = game.ClassState<RenderRegistry>().particles;
        float dt = game.Time.DeltaTime, real = game.Time.UnscaledDeltaTime;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            try { p.Simulate(p.UseUnscaledTime ? real : dt); }
            catch (Exception e) { Log.Error($"particles of '{p.GameObject.Name}' failed: {e}"); }
        }
    }
}
