using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Gw.Engine.Rendering.Gpu;

/// <summary>
/// The primitives one frame drew, in order, as plain Raylib calls would draw them (the render benchmark replays
/// them on a bare Raylib loop to compare). Recorded only while <see cref="Enabled"/>.
/// </summary>
internal sealed class FrameCapture
{
    public bool Enabled;

    public struct MeshDraw
    {
        public RlMesh Mesh;
        public Matrix4x4 Transform;   // Raylib layout
        public Raylib_cs.Color Color;
        public RlTexture Texture;
        public Vector4 TexST, Emission, LightDir, Fog;
        public bool Transparent, Additive, DoubleSided;
    }

    public struct WorldQuad
    {
        public RlTexture Texture;
        public Vector3 A, B, C, D;
        public Raylib_cs.Color Color;
        public Vector4 UV;
        public bool Additive;
        public Vector4 Fog;
        public bool Curved;
    }

    public enum UiKind { Rect, Texture, NPatch, Quads }

    public struct UiDraw
    {
        public UiKind Kind;
        public RlTexture Texture;
        public Rectangle Src, Dst;
        public NPatchInfo Patch;
        public Raylib_cs.Color Color;
        public int QuadStart, QuadCount;   // into UiQuads for radial fills
        public int Clip;                    // index into Clips, −1 none
    }

    public readonly List<MeshDraw> Meshes = new();
    public readonly List<WorldQuad> Quads = new();
    /// <summary>Where the transparent pass starts among the meshes and quads, interleaved as drawn.</summary>
    public readonly List<(bool isMesh, int index)> TransparentOrder = new();
    public int OpaqueMeshCount;
    public readonly List<UiDraw> Ui = new();
    public readonly List<(Vector2 pos, Vector2 uv)> UiQuads = new();
    public readonly List<(int x, int y, int w, int h)> Clips = new();
    public Matrix4x4 Projection, View;
    public Vector4 Curvature, CamPos, LightColor, Ambient, FogColor;
    public Raylib_cs.Color Clear;
    public bool PostPass;
    public readonly Dictionary<string, float> PostValues = new();

    public void Reset()
    {
        Meshes.Clear();
        Quads.Clear();
        TransparentOrder.Clear();
        Ui.Clear();
        UiQuads.Clear();
        Clips.Clear();
        PostValues.Clear();
        OpaqueMeshCount = 0;
        PostPass = false;
    }
}
