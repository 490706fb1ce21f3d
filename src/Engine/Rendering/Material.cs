using System.Collections.Concurrent;
using System.Numerics;

namespace Gw.Engine.Rendering;

public enum BlendMode
{
    Opaque = 0,
    /// <summary>Alpha blended, drawn after the opaque things, far to near.</summary>
    Alpha = 1,
    /// <summary>Added to what lies behind (glows, light strips, sparks).</summary>
    Additive = 2,
}

/// <summary>
/// A shader by name: the engine's built-ins ("Glimmerway/Standard" for the world, "Glimmerway/ChromaticAberration"
/// and "Glimmerway/Blit" for image effects) or one made from GLSL source. Also the registry of property ids and the
/// global shader parameters of the running game.
/// </summary>
public sealed class Shader
{
    public const string STANDARD = "Glimmerway/Standard";
    public const string CHROMATIC_ABERRATION = "Glimmerway/ChromaticAberration";
    public const string BLIT = "Glimmerway/Blit";

    private static readonly ConcurrentDictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly List<string> names = new();
    private static readonly ConcurrentDictionary<string, Shader> builtIns = new(StringComparer.Ordinal);

    public string Name { get; }
    /// <summary>GLSL 330 sources of a custom shader; null for built-ins.</summary>
    public string VertexSource { get; }
    public string FragmentSource { get; }
    public bool IsBuiltIn => VertexSource == null;

    internal object gpuHandle;

    private Shader(string name, string vs, string fs)
    {
        Name = name;
        VertexSource = vs;
        FragmentSource = fs;
    }

    /// <summary>A built-in shader by name, or null.</summary>
    public static Shader Find(string name)
    {
        if (name is not (STANDARD or CHROMATIC_ABERRATION or BLIT)) return null;
        return builtIns.GetOrAdd(name, n => new Shader(n, null, null));
    }

    public static Shader Standard => Find(STANDARD);

    /// <summary>
    /// A shader from GLSL 330 source. Image-effect shaders get the source image as "texture0" and "fragTexCoord";
    /// each float or vector property of the material is set on the uniform of the same name.
    /// </summary>
    public static Shader FromSource(string name, string vertexSource, string fragmentSource)
    {
        if (string.IsNullOrEmpty(fragmentSource)) throw new ArgumentException("a shader needs fragment source", nameof(fragmentSource));
        return new Shader(name, vertexSource ?? "", fragmentSource);
    }

    /// <summary>A stable id for a property name (resolve once, then use the id).</summary>
    public static int PropertyToID(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a property needs a name", nameof(name));
        return ids.GetOrAdd(name, n =>
        {
            lock (names)
            {
                names.Add(n);
                return names.Count;
            }
        });
    }

    public static string PropertyName(int id)
    {
        lock (names) return id >= 1 && id <= names.Count ? names[id - 1] : null;
    }

    // ---- global parameters of the running game --------------------------------------------------------------------

    private static ShaderGlobals Globals => GameInstance.Require().ClassState<ShaderGlobals>();

    public static void SetGlobalVector(int id, Vector4 value) => Globals.Set(id, value, false);
    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);
    public static void SetGlobalFloat(int id, float value) => Globals.Set(id, new Vector4(value, 0, 0, 0), true);
    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);
    public static Vector4 GetGlobalVector(int id) => Globals.TryGet(id, out var v, out _) ? v : Vector4.Zero;
    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));
    public static float GetGlobalFloat(int id) => Globals.TryGet(id, out var v, out _) ? v.X : 0f;
    public static float GetGlobalFloat(string name) => GetGlobalFloat(PropertyToID(name));

    public override string ToString() => Name;
}

/// <summary>Global shader parameters of one game.</summary>
internal sealed class ShaderGlobals
{
    private readonly Dictionary<int, (Vector4 value, bool isFloat)> values = new();

    public void Set(int id, Vector4 v, bool isFloat) => values[id] = (v, isFloat);

    public bool TryGet(int id, out Vector4 v, out bool isFloat)
    {
        if (values.TryGetValue(id, out var e)) { v = e.value; isFloat = e.isFloat; return true; }
        v = default;
        isFloat = false;
        return false;
    }
}

/// <summary>
/// How a surface looks: colour, an optional texture with offset and scale, an emission colour, lit or unlit,
/// blending, fog, plus named float and vector properties for custom shaders and image effects. Shared by every
/// renderer that uses it; <see cref="MeshRenderer.Material"/> gives a renderer its own copy.
/// </summary>
public sealed class Material
{
    private static readonly int colorId = Shader.PropertyToID("_Color");
    private static readonly int emissionId = Shader.PropertyToID("_EmissionColor");
    private static readonly int mainTexId = Shader.PropertyToID("_MainTex");

    private readonly Dictionary<int, MaterialProperty> properties = new();

    public string Name;
    public Shader Shader;
    public Color Color = Color.White;
    public Texture2D MainTexture;
    public Vector2 TextureOffset;
    public Vector2 TextureScale = Vector2.One;
    /// <summary>Added to the lit colour (glowing parts).</summary>
    public Color EmissionColor = new(0, 0, 0, 0);
    /// <summary>Ignore the light: the colour is shown as it is.</summary>
    public bool Unlit;
    public BlendMode Blend = BlendMode.Opaque;
    /// <summary>Fade into the scene's fog with distance.</summary>
    public bool Fog = true;
    /// <summary>Draw both sides of each triangle.</summary>
    public bool DoubleSided;
    /// <summary>Order among transparent things beyond distance (higher draws later).</summary>
    public int RenderQueue;

    public Material(Shader shader = null, string name = "Material")
    {
        Shader = shader ?? Shader.Standard;
        Name = name;
    }

    /// <summary>A copy with every setting and property.</summary>
    public Material(Material source)
    {
        Name = source.Name + " (Instance)";
        Shader = source.Shader;
        Color = source.Color;
        MainTexture = source.MainTexture;
        TextureOffset = source.TextureOffset;
        TextureScale = source.TextureScale;
        EmissionColor = source.EmissionColor;
        Unlit = source.Unlit;
        Blend = source.Blend;
        Fog = source.Fog;
        DoubleSided = source.DoubleSided;
        RenderQueue = source.RenderQueue;
        foreach (var kv in source.properties) properties[kv.Key] = kv.Value;
    }

    public bool Transparent => Blend != BlendMode.Opaque;

    /// <summary>Unity-style name of <see cref="TextureOffset"/>.</summary>
    public Vector2 MainTextureOffset { get => TextureOffset; set => TextureOffset = value; }
    public Vector2 MainTextureScale { get => TextureScale; set => TextureScale = value; }

    public void SetFloat(int id, float value) => properties[id] = new MaterialProperty(new Vector4(value, 0, 0, 0), true);
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public float GetFloat(int id) => properties.TryGetValue(id, out var v) ? v.Value.X : 0f;
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public void SetVector(int id, Vector4 value) => properties[id] = new MaterialProperty(value, false);
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public Vector4 GetVector(int id) => properties.TryGetValue(id, out var v) ? v.Value : Vector4.Zero;
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public bool HasProperty(int id) => properties.ContainsKey(id) || id == colorId || id == emissionId || id == mainTexId;
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public void SetColor(int id, Color c)
    {
        if (id == colorId) Color = c;
        else if (id == emissionId) EmissionColor = c;
        else properties[id] = new MaterialProperty(new Vector4(c.R, c.G, c.B, c.A), false);
    }

    public void SetColor(string name, Color c) => SetColor(Shader.PropertyToID(name), c);

    public Color GetColor(int id)
    {
        if (id == colorId) return Color;
        if (id == emissionId) return EmissionColor;
        var v = GetVector(id);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    /// <summary>Texture offset of a named texture ("_MainTex" is the main texture).</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (Shader.PropertyToID(name) == mainTexId) TextureOffset = offset;
        else SetVector(name + "_ST_Offset", new Vector4(offset, 0, 0));
    }

    public Vector2 GetTextureOffset(string name) =>
        Shader.PropertyToID(name) == mainTexId ? TextureOffset : new Vector2(GetVector(name + "_ST_Offset").X, GetVector(name + "_ST_Offset").Y);

    /// <summary>The float and vector properties (image effects set them on the shader's uniforms).</summary>
    internal Dictionary<int, MaterialProperty> Properties => properties;

    public override string ToString() => Name;
}

internal readonly struct MaterialProperty
{
    public readonly Vector4 Value;
    public readonly bool IsFloat;

    public MaterialProperty(Vector4 value, bool isFloat) { Value = value; IsFloat = isFloat; }
}

/// <summary>A picture for materials, generated by code; re-uploaded when <see cref="Version"/> changes.</summary>
public sealed class Texture2D : IPixelSource
{
    public string Name;
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA8 pixels, row by row from the top.</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    public TextureFilterMode Filter = TextureFilterMode.Trilinear;
    public TextureWrapMode Wrap = TextureWrapMode.Repeat;
    public bool Mipmaps = true;
    internal object gpuHandle;

    public Texture2D(string name, int width, int height, byte[] pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"texture '{name}' needs a positive size, not {width}×{height}");
        if (pixels != null && pixels.Length != width * height * 4)
            throw new ArgumentException($"texture '{name}' needs {width * height * 4} bytes of RGBA pixels, not {pixels.Length}");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.Bytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Call after changing the pixels.</summary>
    public void Apply() => Version++;

    TextureFilterMode IPixelSource.Filter => Filter;
    TextureWrapMode IPixelSource.Wrap => Wrap;
    bool IPixelSource.Mipmaps => Mipmaps;
    object IPixelSource.GpuHandle { get => gpuHandle; set => gpuHandle = value; }

    public override string ToString() => $"{Name} ({Width}×{Height})";
}

/// <summary>An image the renderer draws into (the camera's picture handed to image effects).</summary>
public sealed class RenderTexture
{
    public int Width { get; }
    public int Height { get; }
    internal object gpuHandle;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"a render texture needs a positive size, not {width}×{height}");
        Width = width;
        Height = height;
    }
}

/// <summary>
/// A full-screen effect on the camera's picture: a behaviour on the camera's object. Called once per rendered frame
/// with the picture so far; it must copy it to <paramref name="destination"/> (null: the camera's output), usually
/// through <see cref="Graphics.Blit"/> with its material.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}

/// <summary>What the renderer offers to image effects while it draws a frame.</summary>
internal interface IGraphicsDevice
{
    void Blit(RenderTexture source, RenderTexture destination, Material material, int pass);
}

internal sealed class GraphicsContext
{
    public IGraphicsDevice Device;
}

public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> to <paramref name="destination"/> (null: the camera's output) through the material's shader.</summary>
    public static void Blit(RenderTexture source, RenderTexture destination, Material material = null, int pass = 0)
    {
        var device = GameInstance.Current?.ClassState<GraphicsContext>().Device;
        device?.Blit(source, destination, material, pass);
    }
}
