using System.Numerics;
using System.Buffers.Binary;
using System.Diagnostics;
using Gw.Engine.UI;
using Raylib_cs;

namespace Gw.Engine.Rendering.Gpu;

/// <summary>
/// The UI font: DejaVu Sans (regular and bold) found through fontconfig or the usual paths, one glyph atlas per size
/// and style in use. Small sizes hold the game's whole character set; large sizes only the characters met so far,
/// and an atlas grows (is rebuilt) when a text needs a character it lacks. Without the font, Raylib's built-in
/// font is scaled instead, after one warning.
/// </summary>
internal sealed unsafe class FontCache : IFontMetrics, IDisposable
{
    private const int FULL_SET_MAX_SIZE = 96;

    internal sealed class Atlas
    {
        public Font Font;
        public int PixelSize;
        public float Scale;          // canvas pixels per atlas pixel at the atlas's em size
        public int EmSize;
        public bool Bold;
        public readonly Dictionary<int, int> Index = new();
        public readonly HashSet<int> Wanted = new();
        public bool Dirty;
        public bool Loaded;

        // What a test may check of the built atlas without touching the GPU layer's own types.
        public uint TextureId => Font.Texture.Id;
        public int TextureWidth => Font.Texture.Width;
        public int TextureHeight => Font.Texture.Height;
        /// <summary>Glyph <paramref name="index"/>'s box in the atlas texture: x, y, width, height.</summary>
        public Vector4 GlyphBox(int index)
        {
            var r = Font.Recs[index];
            return new Vector4(r.X, r.Y, r.Width, r.Height);
        }
    }

    private static readonly int[] baseSet = BuildBaseSet();
    private readonly byte[] regular, bold;
    private readonly float pxPerEm = 1.164f, ascent = 0.928f, descent = 0.236f;
    private readonly Dictionary<int, Atlas> atlases = new();
    private readonly List<Atlas> dirty = new();
    private Font fallback;
    private readonly bool useFallback;

    /// <summary>Bumped whenever an atlas is rebuilt: laid-out texts refer to glyphs of the old one.</summary>
    public int Stamp { get; private set; }
    public int AtlasCount => atlases.Count;
    public bool UsingFallback => useFallback;
    public string FontFile { get; }

    public float Ascent => useFallback ? 0.8f : ascent;
    public float Descent => useFallback ? 0.2f : descent;

    private static int[] BuildBaseSet()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2022, 0x2026, 0x2014, 0x2013, 0x2018, 0x2019, 0x201C, 0x201D, 0x2605, 0x2606, 0x266A, 0x266B, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25C0, 0x2713, 0x2715, 0x221E });
        return list.ToArray();
    }

    public FontCache()
    {
        FontFile = Locate("DejaVu Sans", "DejaVuSans.ttf");
        var boldFile = Locate("DejaVu Sans:style=Bold", "DejaVuSans-Bold.ttf");
        try
        {
            if (FontFile != null) regular = File.ReadAllBytes(FontFile);
            if (boldFile != null) bold = File.ReadAllBytes(boldFile);
        }
        catch (IOException e)
        {
            Log.Warning($"cannot read the UI font: {e.Message}");
            regular = null;
        }
        if (regular != null && ReadMetrics(regular, out var pe, out var asc, out var desc))
        {
            pxPerEm = pe;
            ascent = asc;
            descent = desc;
        }
        else if (regular != null) regular = null;
        bold ??= regular;
        useFallback = regular == null;
        if (useFallback)
        {
            Log.Warning("no TrueType font found (DejaVu Sans); texts use Raylib's built-in font");
            fallback = Raylib.GetFontDefault();
        }
    }

    /// <summary>A font file: fontconfig's answer when it is the expected file, else the usual Debian path.</summary>
    private static string Locate(string pattern, string fileName)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p != null)
            {
                string path = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(3000);
                if (path.Length > 0 && Path.GetFileName(path) == fileName && File.Exists(path)) return path;
            }
        }
        catch (Exception)
        {
            // no fontconfig: try the known places
        }
        foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu", "/usr/local/share/fonts" })
        {
            var f = Path.Combine(dir, fileName);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Pixel height per em, ascent and descent per em, from the font's 'head' and 'hhea' tables.</summary>
    internal static bool ReadMetrics(byte[] ttf, out float pxPerEm, out float ascent, out float descent)
    {
        pxPerEm = ascent = descent = 0;
        try
        {
            var span = ttf.AsSpan();
            int tables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
            int head = -1, hhea = -1;
            for (int i = 0; i < tables; i++)
            {
                var rec = span.Slice(12 + i * 16, 16);
                uint tag = BinaryPrimitives.ReadUInt32BigEndian(rec);
                int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                if (tag == 0x68656164) head = off;      // 'head'
                else if (tag == 0x68686561) hhea = off; // 'hhea'
            }
            if (head < 0 || hhea < 0) return false;
            int upm = BinaryPrimitives.ReadUInt16BigEndian(span[(head + 18)..]);
            int asc = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
            int desc = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
            if (upm <= 0 || asc <= desc) return false;
            pxPerEm = (asc - desc) / (float)upm;
            ascent = asc / (float)upm;
            descent = -desc / (float)upm;
            return true;
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    public Atlas Get(int size, bool isBold)
    {
        size = Math.Clamp(size, 1, 1024);
        int key = size * 2 + (isBold ? 1 : 0);
        if (atlases.TryGetValue(key, out var a)) return a;
        a = new Atlas { EmSize = size, Bold = isBold };
        if (useFallback)
        {
            a.Font = fallback;
            a.PixelSize = fallback.BaseSize;
            a.Scale = size / (float)Math.Max(1, fallback.BaseSize);
            for (int i = 0; i < fallback.GlyphCount; i++) a.Index[fallback.Glyphs[i].Value] = i;
            a.Loaded = true;
        }
        else
        {
            a.PixelSize = Math.Max(1, (int)MathF.Round(size * pxPerEm));
            a.Scale = size * pxPerEm / a.PixelSize;
            if (size <= FULL_SET_MAX_SIZE) foreach (var c in baseSet) a.Wanted.Add(c);
            a.Wanted.Add('?');
            a.Wanted.Add(' ');
            Rebuild(a);
        }
        atlases[key] = a;
        return a;
    }

    public float Advance(int codepoint, int size, bool isBold)
    {
        var a = Get(size, isBold);
        if (!a.Index.TryGetValue(codepoint, out int i))
        {
            if (!useFallback && a.Wanted.Add(codepoint) && !a.Dirty)
            {
                a.Dirty = true;
                dirty.Add(a);
            }
            if (!a.Index.TryGetValue('?', out i)) return size * 0.5f;
        }
        var g = a.Font.Glyphs[i];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : a.Font.Recs[i].Width;
        // The built-in bitmap font has no spacing of its own: one of its pixels between letters.
        return (adv + (useFallback ? 1f : 0f)) * a.Scale;
    }

    /// <summary>Rebuilds the atlases that were asked for characters they lack; true when any changed.</summary>
    public bool Flush()
    {
        if (dirty.Count == 0) return false;
        foreach (var a in dirty) Rebuild(a);
        dirty.Clear();
        return true;
    }

    private void Rebuild(Atlas a)
    {
        if (a.Loaded) Raylib.UnloadFont(a.Font);
        var cps = a.Wanted.ToArray();
        Array.Sort(cps);
        a.Font = LoadAtlasFont(a.Bold ? bold : regular, a.PixelSize, cps);
        Raylib.SetTextureFilter(a.Font.Texture, TextureFilter.Bilinear);
        a.Index.Clear();
        for (int i = 0; i < a.Font.GlyphCount; i++) a.Index[a.Font.Glyphs[i].Value] = i;
        a.Loaded = true;
        a.Dirty = false;
        Stamp++;
    }

    internal const int GLYPH_PADDING = 4;

    /// <summary>
    /// Rasterises the characters at the pixel size and packs them into an atlas of our own. Raylib's own packer
    /// sizes its atlas from an estimate that a few large glyphs outgrow (it then writes past its image).
    /// </summary>
    private static Font LoadAtlasFont(byte[] ttf, int pixelSize, int[] cps)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cp = cps)
            glyphs = Raylib.LoadFontData(data, ttf.Length, pixelSize, cp, cps.Length, FontType.Default);
        if (glyphs == null)
        {
            Log.Warning($"cannot rasterise the UI font at {pixelSize} px; using Raylib's built-in font");
            return Raylib.GetFontDefault();
        }
        int n = cps.Length;
        var sizes = new (int W, int H)[n];
        for (int i = 0; i < n; i++)
        {
            var img = glyphs[i].Image;
            sizes[i] = img.Data == null ? (0, 0) : (img.Width, img.Height);
        }
        var pack = PackGlyphs(sizes, GLYPH_PADDING);

        // Grey-alpha pixels: white, with the glyph's coverage as alpha.
        int bytes = pack.Width * pack.Height * 2;
        byte* pixels = (byte*)Raylib.MemAlloc((uint)bytes);
        new Span<byte>(pixels, bytes).Clear();
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * n));
        for (int i = 0; i < n; i++)
        {
            var (x0, y0) = pack.Positions[i];
            var (w, h) = sizes[i];
            recs[i] = new Rectangle(x0, y0, w, h);
            var img = glyphs[i].Image;
            if (img.Data == null) continue;
            // Glyph images come as one grey byte per pixel.
            byte* src = (byte*)img.Data;
            for (int y = 0; y < h; y++)
            {
                byte* row = pixels + ((y0 + y) * pack.Width + x0) * 2;
                for (int x = 0; x < w; x++)
                {
                    row[x * 2] = 255;
                    row[x * 2 + 1] = src[y * w + x];
                }
            }
        }
        var atlas = new Raylib_cs.Image { Data = pixels, Width = pack.Width, Height = pack.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        return new Font { BaseSize = pixelSize, GlyphCount = n, GlyphPadding = GLYPH_PADDING, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    internal readonly record struct GlyphPack(int Width, int Height, (int X, int Y)[] Positions);

    /// <summary>
    /// Shelf packing, tallest glyphs first, each with <paramref name="padding"/> pixels around it. The atlas is a
    /// power of two wide (at least the widest glyph) and as tall as its rows need, rounded up to a power of two.
    /// </summary>
    internal static GlyphPack PackGlyphs(ReadOnlySpan<(int W, int H)> sizes, int padding)
    {
        int n = sizes.Length;
        long area = 0;
        int widest = 1;
        for (int i = 0; i < n; i++)
        {
            area += (long)(sizes[i].W + 2 * padding) * (sizes[i].H + 2 * padding);
            widest = Math.Max(widest, sizes[i].W + 2 * padding);
        }
        int width = (int)Math.Min(16384, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area) * 1.1))));
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        var heights = new int[n];
        for (int i = 0; i < n; i++) heights[i] = sizes[i].H;
        Array.Sort(order, (p, q) => heights[q] != heights[p] ? heights[q].CompareTo(heights[p]) : p.CompareTo(q));
        var positions = new (int X, int Y)[n];
        int x = 0, y = 0, rowHeight = 0;
        foreach (int i in order)
        {
            int w = sizes[i].W + 2 * padding, h = sizes[i].H + 2 * padding;
            if (x + w > width)
            {
                y += rowHeight;
                x = 0;
                rowHeight = 0;
            }
            positions[i] = (x + padding, y + padding);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        int height = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, y + rowHeight));
        return new GlyphPack(width, height, positions);
    }

    public void Dispose()
    {
        if (!useFallback)
            foreach (var a in atlases.Values)
                if (a.Loaded) Raylib.UnloadFont(a.Font);
        atlases.Clear();
    }
}
