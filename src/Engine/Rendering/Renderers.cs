using System.Numerics;

namespace Gw.Engine.Rendering;

/// <summary>Something drawn in the world. Only enabled renderers on active objects are visited by the renderer.</summary>
public abstract class Renderer : Behaviour, IRegistered
{
    /// <summary>Order among transparent things before distance (higher draws later, on top).</summary>
    public int SortingOrder;
    private int registryIndex = -1;
    int IRegistered.RegistryIndex { get => registryIndex; set => registryIndex = value; }

    public override void OnEnable() => RenderRegistry.Of(GameInstance.Require()).Add(this);
    public override void OnDisable() => GameInstance.Current?.ClassState<RenderRegistry>().Remove(this);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh Mesh;
}

/// <summary>Draws a mesh (its own, or its object's <see cref="MeshFilter"/>'s) with a material.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh mesh;
    private MeshFilter filter;
    private Material shared;
    private bool instanced;

    public Mesh Mesh
    {
        get
        {
            if (mesh != null) return mesh;
            if (filter == null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
            return filter?.Mesh;
        }
        set => mesh = value;
    }

    /// <summary>The material, possibly shared with other renderers.</summary>
    public Material SharedMaterial
    {
        get => shared;
        set { shared = value; instanced = false; }
    }

    /// <summary>This renderer's own material: the shared one is copied on first use, so changes stay local.</summary>
    public Material Material
    {
        get
        {
            if (!instanced && shared != null)
            {
                shared = new Material(shared);
                instanced = true;
            }
            return shared;
        }
        set { shared = value; instanced = true; }
    }
}

/// <summary>
/// A sprite in the world: flat in its object's XY plane (facing −z), or turned to face the camera. Its size is the
/// sprite's pixels over its pixels per unit, or <see cref="Size"/>, times the object's scale.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite Sprite;
    public Color Color = Color.White;
    /// <summary>Always face the camera.</summary>
    public bool Billboard;
    public bool FlipX, FlipY;
    /// <summary>World size; zero means from the sprite's pixels per unit.</summary>
    public Vector2 Size;
    public Vector2 Pivot = new(0.5f, 0.5f);
    public BlendMode Blend = BlendMode.Alpha;
    public bool Fog;
    /// <summary>Bend with the world's curvature; false for backdrops (the sky) that stay where they are put.</summary>
    public bool Curved = true;

    public Vector2 WorldSize
    {
        get
        {
            if (Size != Vector2.Zero) return Size;
            if (Sprite == null) return Vector2.One;
            float ppu = Sprite.PixelsPerUnit <= 0 ? 100f : Sprite.PixelsPerUnit;
            return new Vector2(Sprite.Width / ppu, Sprite.Height / ppu);
        }
    }
}

/// <summary>A polyline drawn as a camera-facing ribbon with a width and colour along it.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] positions = new Vector3[2];
    private int count;

    /// <summary>Points in world space (or local to the object when <see cref="UseWorldSpace"/> is false).</summary>
    public bool UseWorldSpace = true;
    public float StartWidth = 0.1f, EndWidth = 0.1f;
    public Color StartColor = Color.White, EndColor = Color.White;
    public BlendMode Blend = BlendMode.Alpha;
    public Texture2D Texture;
    public bool Fog = true;

    public float Width { set { StartWidth = EndWidth = value; } }
    public Color Color { set { StartColor = EndColor = value; } }

    public int PositionCount
    {
        get => count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            if (value > positions.Length) Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            count = value;
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of {count}");
        positions[index] = p;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of {count}");
        return positions[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    internal ReadOnlySpan<Vector3> Points => positions.AsSpan(0, count);
}
