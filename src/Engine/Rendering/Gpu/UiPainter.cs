/*
 * Turns a UI display list into raylib draws and answers questions about that list without drawing
 * it. Paint walks the entries in order, keeps the scissor in step with the entry's clip, and
 * passes images to DrawImage and texts to DrawText. DrawText keeps its laid-out glyph quads on the
 * text itself and calls Relayout when an input has changed. Signature, EntryKey, CoverIndex and
 * Area let a caller judge what a paint would change, so they have to follow the same rules as the
 * drawing code. Set Origin, Scale and FboHeight for the target before Paint, since SetClip turns
 * canvas units into pixels with them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Gw.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using UiColor = Gw.Engine.Color;
using UiImage = Gw.Engine.UI.Image;

namespace Gw.Engine.Rendering.Gpu;

/// <summary>Paints the screen UI's display list on the canvas.</summary>
internal sealed unsafe class UiPainter
{
    private readonly GpuCache cache;
    private readonly FontCache fonts;
    /// <summary>
    /// Index, in the list being painted, of the clip the scissor is set to; −1 while there is none.
    /// </summary>
    private int clip = -1;

    /// <summary>Glyph quads of one text, relative to its box, ready to draw.</summary>
    private sealed class TextCache
    {
        public readonly TextLayout Layout = new();
        /// <summary>
        /// Grows in Relayout and is reused; entries from Count on are leftovers of a longer text.
        /// </summary>
        public Quad[] Quads = new Quad[32];
        public int Count;
        /// <summary>
        /// The value of fonts.Stamp the quads were built under. DrawText lays the text out again
        /// when the two differ, as the quads point into the atlases.
        /// </summary>
        public int Stamp = -1;
    }

    private struct Quad
    {
        public RlTexture Tex;
        public Rectangle Src;
        /// <summary>
        /// Pos is measured from the box's top-left corner in layout units, so a text that just
        /// moves keeps its quads.
        /// </summary>
        public Vector2 Pos, Size;
        /// <summary>
        /// Set for glyphs with a colour of their own, which replaces the entry's colour except in a
        /// shadow.
        /// </summary>
        public bool HasColor;
        public UiColor Color;
    }

    internal FrameCapture Capture;
    private bool Capturing => Capture?.Enabled == true;

    /// <summary>
    /// Uses Capture without a null check, so callers test Capturing first. quadStart and quadCount
    /// name a run in Capture.UiQuads and matter to radial fills, whose corners do not fit in one
    /// rectangle.
    /// </summary>
    private void Record(FrameCapture.UiKind kind, RlTexture tex, Rectangle src, Rectangle dst, RlColor color, NPatchInfo patch = default, int quadStart = 0, int quadCount = 0)
    {
        Capture.Ui.Add(new FrameCapture.UiDraw { Kind = kind, Texture = tex, Src = src, Dst = dst, Color = color, Patch = patch, QuadStart = quadStart, QuadCount = quadCount, Clip = clipRecord });
    }

    /// <summary>
    /// Index in Capture.Clips of the scissor in force, stored with the recorded draws; −1 when
    /// unclipped or when the clip was set without capturing.
    /// </summary>
    private int clipRecord = -1;

    /// <summary>Where the canvas lies in the bound framebuffer (the draws themselves go through the matrix stack).</summary>
    public Vector2 Origin, Scale = Vector2.One;
    /// <summary>The bound framebuffer's height in pixels (clip rectangles count their rows from its bottom).</summary>
    public int FboHeight = 1280;

    /// <summary>While on, <see cref="Bounds"/> grows to take in every rectangle drawn (canvas units).</summary>
    public bool TrackBounds;
    /// <summary>
    /// Paint clears boundsSet at its start, so this covers the last Paint call; it is the default
    /// rectangle when that call touched nothing.
    /// </summary>
    public UiRect Bounds => boundsSet ? new UiRect(bx0, by0, bx1 - bx0, by1 - by0) : default;
    private float bx0, by0, bx1, by1;
    private bool boundsSet;

    /// <summary>
    /// Joins a rectangle to the bounds by its corners, taking no account of the clip. For example
    /// (10, 10, 20, 20) and then (50, 0, 10, 10) give x 10 to 60 and y 0 to 30, so Bounds is (10,
    /// 0, 50, 30).
    /// </summary>
    private void Touch(in Rectangle r)
    {
        if (!TrackBounds || r.Width <= 0 || r.Height <= 0) return;
        if (!boundsSet)
        {
            (bx0, by0, bx1, by1) = (r.X, r.Y, r.X + r.Width, r.Y + r.Height);
            // The first rectangle replaces the old corners rather than joining them, or bounds
            // left from an earlier paint would leak in.
            boundsSet = true;
            return;
        }
        bx0 = MathF.Min(bx0, r.X);
        by0 = MathF.Min(by0, r.Y);
        bx1 = MathF.Max(bx1, r.X + r.Width);
        by1 = MathF.Max(by1, r.Y + r.Height);
    }

    /// <summary>
    /// Adds up over several Paint calls until ResetCounts; spaces and glyphs missing from the atlas
    /// have no quad and are not counted.
    /// </summary>
    public int GlyphsDrawn { get; private set; }
    /// <summary>
    /// Counts images, not geometry: a radial fill of several wedges adds one.
    /// </summary>
    public int QuadsDrawn { get; private set; }

    public UiPainter(GpuCache cache, FontCache fonts)
    {
        this.cache = cache;
        this.fonts = fonts;
    }

    /// <summary>
    /// Rounds to the nearest byte and clamps. 0.5 gives 127.5 + 0.5 = 128, and a channel of 1.2
    /// gives 306, held at 255.
    /// </summary>
    internal static RlColor ToRl(UiColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void ResetCounts() => GlyphsDrawn = QuadsDrawn = 0;

    /// <summary>Paints the entries from <paramref name="from"/> up to <paramref name="to"/> (the end when negative).</summary>
    public void Paint(UiDisplayList list, int from = 0, int to = -1)
    {
        // Clip indices belong to the list passed in, so a new paint starts from no clip; otherwise
        // an equal index from another list would pass for the current one.
        clip = -1;
        boundsSet = false;
        // The wedges of a radial fill wind one way when clockwise and the other way when not, so
        // with culling on one of the two would vanish.
        Rlgl.DisableBackfaceCulling();
        var entries = list.Entries;
        // A negative or too large end means the whole list. The start is not clamped and must be 0
        // or more.
        if (to < 0 || to > entries.Length) to = entries.Length;
        for (int i = from; i < to; i++)
        {
            ref readonly var e = ref entries[i];
            // An alpha of 0.002 is about 0.51 of a 255th, so what is skipped here would round to 0
            // or 1 as a byte. Signature, EntryKey and Area use the same limit; change them
            // together, or a visible change could go unnoticed.
            if (e.Color.A <= 0.002f) continue;
            // Runs after the alpha test, so skipped entries cost no scissor change, and neighbours
            // that share a clip share one batch.
            if (e.Clip != clip) SetClip(list, e.Clip);
            // SetClip has run, so clip is this entry's index here; draws under a clip without
            // width are spared.
            if (clip >= 0 && list.GetClip(clip).W <= 0) continue;
            switch (e.Graphic)
            {
                case Text t: DrawText(t, in e); break;
                case UiImage img: DrawImage(img, in e); break;
            }
        }
        // Ends the last clip so that what the caller draws next is not cut by it.
        if (clip >= 0) EndClip();
        clip = -1;
        // The batch is drawn with the state in force when it is flushed, so it must go out before
        // culling comes back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Flushes first: quads still waiting in the batch belong to the clip, and would be drawn uncut
    /// if the scissor went off before them.
    /// </summary>
    private static void EndClip()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// A fingerprint of everything <see cref="Paint"/> would draw from <paramref name="list"/>: two equal ones give
    /// the same pixels, so a frame that matches the one on screen need not be drawn.
    /// </summary>
    public ulong Signature(UiDisplayList list)
    {
        var h = new Fingerprint();
        // A changed atlas can move or redraw glyphs while no entry changes, so the stamp is part
        // of the fingerprint.
        h.Add(fonts.Stamp);
        var entries = list.Entries;
        h.Add(entries.Length);
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i].Color.A <= 0.002f) continue;
            // Hashing the position along with the key makes the same entry at another place in the
            // order count as a change. Faint entries add nothing here, though they still count in
            // the length.
            h.Add(i);
            h.Add(EntryKey(list, i));
        }
        return h.Value;
    }

    /// <summary>The glyph atlases' stamp: text drawn under another stamp may have other pixels.</summary>
    public int FontStamp => fonts.Stamp;

    /// <summary>
    /// A fingerprint of what one entry draws: equal keys at the same place in the list, equal pixels (with the same
    /// fonts). Whatever the painter reads from an entry or a graphic goes in here.
    /// </summary>
    public static ulong EntryKey(UiDisplayList list, int index)
    {
        ref readonly var e = ref list[index];
        var h = new Fingerprint();
        // This is the object's identity, not its content; the content enters through the versions
        // and settings hashed below.
        h.Add(RuntimeHelpers.GetHashCode(e.Graphic));
        // Nothing of an entry too faint to draw shows, but it must not match a visible one.
        if (e.Color.A <= 0.002f) return h.Value;
        h.Add(e.Rect);
        h.Add(e.LayoutRect);
        h.Add(e.Scale);
        h.Add(e.Color);
        // DrawText multiplies this into glyphs with their own colour, whose alpha does not come
        // from e.Color.
        h.Add(e.GroupAlpha);
        h.Add(e.Clip);
        // The index alone is not enough, as the same index can hold another rectangle in the next
        // frame.
        if (e.Clip >= 0) h.Add(list.GetClip(e.Clip));
        h.Add(e.IsShadow ? 1 : 0);
        h.Add(e.ShadowOffset);
        switch (e.Graphic)
        {
            case Text t:
                // Stands for the text's content, as it does in DrawText's check for a stale
                // layout.
                h.Add(t.Version);
                h.Add(t.FontSize);
                h.Add((int)t.Alignment);
                h.Add(t.RichText ? 1 : 0);
                h.Add(t.Wrap ? 1 : 0);
                h.Add((int)t.FontStyle);
                h.Add(t.LineSpacing);
                // Tint and canvas alpha are read for glyphs with their own colour, so a change in
                // them may leave e.Color as it was.
                h.Add(t.CanvasTint);
                h.Add(t.CanvasAlpha);
                break;
            case UiImage img:
                h.Add(img.FillAmount);
                h.Add((int)img.FillMethod);
                h.Add((int)img.FillOrigin);
                h.Add(img.FillClockwise ? 1 : 0);
                h.Add(img.PreserveAspect ? 1 : 0);
                h.Add((int)img.Type);
                if (img.Sprite is { } sp)
                {
                    h.Add(RuntimeHelpers.GetHashCode(sp));
                    // Repainted pixels keep the sprite object, and with it the hash above, so the
                    // version has to tell them apart.
                    h.Add(sp.Version);
                    h.Add(sp.Width);
                    h.Add(sp.Height);
                    h.Add(sp.Border);
                }
                break;
        }
        return h.Value;
    }

    /// <summary>
    /// The last entry that paints every pixel of the canvas opaquely (a plain or sliced picture without a see-through
    /// pixel, at full opacity, over the whole canvas, unclipped): nothing drawn before it shows. −1 when none does.
    /// </summary>
    public int CoverIndex(UiDisplayList list)
    {
        var entries = list.Entries;
        // Walks from the end, so the first match is the last cover in the list.
        for (int i = entries.Length - 1; i >= 0; i--)
        {
            ref readonly var e = ref entries[i];
            // Tested on the rounded byte, as that is what gets drawn: an alpha of 0.999 rounds to
            // 255 and counts as full.
            if (e.IsShadow || e.Graphic is not UiImage img || ToRl(e.Color).A != 255) continue;
            // A fill may paint just part of the rectangle, and a kept aspect may leave bars at two
            // sides.
            if (img.FillMethod != ImageFillMethod.None || img.PreserveAspect) continue;
            var r = e.Rect;
            if (r.X > 0 || r.Y > 0 || r.XMax < RectTransform.CANVAS_WIDTH || r.YMax < RectTransform.CANVAS_HEIGHT) continue;
            // A clip is harmless when it takes in the whole canvas itself.
            if (e.Clip >= 0)
            {
                var c = list.GetClip(e.Clip);
                if (c.X > 0 || c.Y > 0 || c.XMax < RectTransform.CANVAS_WIDTH || c.YMax < RectTransform.CANVAS_HEIGHT) continue;
            }
            // Without a sprite DrawImage paints a solid rectangle, which covers by its colour
            // alone.
            if (img.Sprite == null || Opaque(img.Sprite)) return i;
        }
        return -1;
    }

    private sealed class Opacity
    {
        /// <summary>
        /// Starts at a value no ordinary version has, so a new record is read once.
        /// </summary>
        public int Version = int.MinValue;
        public bool Opaque;
    }

    /// <summary>
    /// Holds its keys weakly, so remembering a verdict does not keep an unused sprite alive.
    /// </summary>
    private readonly ConditionalWeakTable<Sprite, Opacity> opacity = new();

    /// <summary>Whether every pixel of a sprite is fully opaque (read once per version of its pixels).</summary>
    private bool Opaque(Sprite sp)
    {
        var o = opacity.GetOrCreateValue(sp);
        if (o.Version == sp.Version) return o.Opaque;
        // A sprite without pixels to read counts as see-through, which at worst means drawing more
        // than needed.
        bool all = sp.Pixels != null;
        var px = sp.Pixels;
        // Looks at the fourth value of every pixel, at indices 3, 7, 11 and so on, and stops at
        // the first that is not 255.
        for (int k = 3; all && k < px.Length; k += 4) all = px[k] == 255;
        o.Version = sp.Version;
        o.Opaque = all;
        return all;
    }

    /// <summary>The canvas area the entries from <paramref name="from"/> up to <paramref name="to"/> cover, overlaps counted again.</summary>
    public static float Area(UiDisplayList list, int from, int to)
    {
        // Both ends are used as given and must lie within the list; a negative end gives 0, unlike
        // in Paint.
        float area = 0;
        var canvas = new UiRect(0, 0, RectTransform.CANVAS_WIDTH, RectTransform.CANVAS_HEIGHT);
        for (int i = from; i < to; i++)
        {
            ref readonly var e = ref list[i];
            if (e.Color.A <= 0.002f) continue;
            // Cuts the entry to its clip and to the canvas, so parts off screen add nothing. Two
            // entries of 100 × 50 on the same spot add 10000.
            var r = UiRect.Intersect(e.Rect, e.Clip >= 0 ? UiRect.Intersect(canvas, list.GetClip(e.Clip)) : canvas);
            // Both sides are tested on their own, as two negative sizes would multiply to a
            // positive area.
            if (r.W > 0 && r.H > 0) area += r.W * r.H;
        }
        return area;
    }

    /// <summary>64-bit FNV-1a over 32-bit words: a changed frame matching the last one by chance is out of reach.</summary>
    private struct Fingerprint
    {
        private ulong v;
        /// <summary>
        /// A default struct is all zero, so the first Add puts in the starting value; Value is 0
        /// until then.
        /// </summary>
        private bool started;

        public readonly ulong Value => v;

        /// <summary>
        /// Low word first, then high. Order counts in this hash, so the two must not be swapped in
        /// one place alone.
        /// </summary>
        public void Add(ulong x)
        {
            Add((int)x);
            Add((int)(x >> 32));
        }

        public void Add(int x)
        {
            if (!started) { v = 14695981039346656037UL; started = true; }
            // The cast to uint stops a negative number from spreading its sign over the upper 32
            // bits; the product wraps around by design of the hash.
            v = (v ^ (uint)x) * 1099511628211UL;
        }

        /// <summary>
        /// Compares by bits, so 0 and −0 differ; that costs a needless repaint at most.
        /// </summary>
        public void Add(float x) => Add(BitConverter.SingleToInt32Bits(x));
        public void Add(Vector2 x) { Add(x.X); Add(x.Y); }
        public void Add(Vector4 x) { Add(x.X); Add(x.Y); Add(x.Z); Add(x.W); }
        public void Add(UiRect r) { Add(r.X); Add(r.Y); Add(r.W); Add(r.H); }
        public void Add(UiColor c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }
    }

    /// <summary>
    /// Makes the given clip the current one: ends the old clip, then sets the scissor. An index of
    /// −1 just ends the old one.
    /// </summary>
    private void SetClip(UiDisplayList list, int index)
    {
        if (clip >= 0) EndClip();
        clip = index;
        clipRecord = -1;
        if (index < 0) return;
        var r = list.GetClip(index);
        // The clip is in canvas units; the scissor in the pixels of the picture the canvas is drawn into.
        int x0 = (int)MathF.Floor(Origin.X + r.X * Scale.X), y0 = (int)MathF.Floor(Origin.Y + r.Y * Scale.Y);
        // Start rounds down and end rounds up, so a partly covered pixel stays in. With a scale of
        // 1.5 and no origin, a clip from 3 to 11 becomes 4.5 to 16.5 and then pixels 4 to 17.
        int x1 = (int)MathF.Ceiling(Origin.X + r.XMax * Scale.X), y1 = (int)MathF.Ceiling(Origin.Y + r.YMax * Scale.Y);
        // What is queued so far belongs outside this clip and must be drawn before the scissor
        // changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // The scissor wants its lowest row counted from the bottom: at a height of 1280, rows 100
        // to 300 from the top start at 980 and are 200 high.
        Rlgl.Scissor(x0, FboHeight - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        if (Capturing)
        {
            clipRecord = Capture.Clips.Count;
            // Recorded with y counted from the top, unlike the call above.
            Capture.Clips.Add((x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
        }
    }

    private static Rectangle Offset(UiRect r, Vector2 o) => new(r.X + o.X, r.Y + o.Y, r.W, r.H);

    /// <summary>
    /// Draws one image entry. The rectangle passes through shadow offset, aspect and fill in that
    /// order, and the step that draws it also reports it to Touch and, while capturing, to Record.
    /// </summary>
    private void DrawImage(UiImage img, in UiDrawEntry e)
    {
        var rect = Offset(e.Rect, e.IsShadow ? e.ShadowOffset : Vector2.Zero);
        var color = ToRl(e.Color);
        float fill = Math.Clamp(img.FillAmount, 0f, 1f);
        var sprite = img.Sprite;
        // An empty fill shows nothing, so it leaves before it is counted.
        if (img.FillMethod != ImageFillMethod.None && fill <= 0f) return;
        QuadsDrawn++;
        if (sprite == null)
        {
            switch (img.FillMethod)
            {
                // A full turn falls through to the plain rectangle below, which has the same shape
                // with less geometry.
                case ImageFillMethod.Radial360 when fill < 1f:
                    Radial(cache.White, new Rectangle(0, 0, 1, 1), rect, fill, img.FillOrigin, img.FillClockwise, color);
                    Touch(rect);
                    return;
                case ImageFillMethod.Horizontal:
                case ImageFillMethod.Vertical:
                    rect = LinearFill(rect, fill, img.FillMethod, img.FillOrigin);
                    break;
            }
            Raylib.DrawRectangleRec(rect, color);
            Touch(rect);
            if (Capturing) Record(FrameCapture.UiKind.Rect, default, default, rect, color);
            return;
        }
        var tex = cache.Texture(sprite);
        var src = new Rectangle(0, 0, sprite.Width, sprite.Height);
        // Shrinks the longer side and centres the rest. A square sprite in a 200 × 100 rectangle
        // becomes 100 wide and moves right by 50.
        if (img.PreserveAspect && sprite.Height > 0)
        {
            float aspect = sprite.Width / (float)sprite.Height;
            float w = rect.Width, h = rect.Height;
            if (w / h > aspect) { float nw = h * aspect; rect.X += (w - nw) * 0.5f; rect.Width = nw; }
            else { float nh = w / aspect; rect.Y += (h - nh) * 0.5f; rect.Height = nh; }
        }
        if (img.FillMethod == ImageFillMethod.Radial360 && fill < 1f)
        {
            Radial(tex, src, rect, fill, img.FillOrigin, img.FillClockwise, color);
            Touch(rect);
            return;
        }
        // Cuts the picture along with the rectangle, so a fill uncovers it instead of squeezing
        // it. A quarter filled from the right, 100 wide, starts at 75: u runs from 0.75 to 1, so a
        // 64 pixel sprite shows its columns 48 to 64.
        if (img.FillMethod is ImageFillMethod.Horizontal or ImageFillMethod.Vertical)
        {
            var full = rect;
            rect = LinearFill(rect, fill, img.FillMethod, img.FillOrigin);
            float u0 = (rect.X - full.X) / full.Width, u1 = (rect.X + rect.Width - full.X) / full.Width;
            float v0 = (rect.Y - full.Y) / full.Height, v1 = (rect.Y + rect.Height - full.Y) / full.Height;
            src = new Rectangle(src.Width * u0, src.Height * v0, src.Width * (u1 - u0), src.Height * (v1 - v0));
        }
        // Slicing applies to unfilled images with a border; a fill, even a full one, drops to the
        // plain stretched draw below.
        if (img.Type == ImageType.Sliced && sprite.Border != Vector4.Zero && img.FillMethod == ImageFillMethod.None)
        {
            var info = new NPatchInfo
            {
                Source = src,
                Left = (int)sprite.Border.X, Top = (int)sprite.Border.Y, Right = (int)sprite.Border.Z, Bottom = (int)sprite.Border.W,
                Layout = NPatchLayout.NinePatch,
            };
            Raylib.DrawTextureNPatch(tex, info, rect, Vector2.Zero, 0f, color);
            Touch(rect);
            if (Capturing) Record(FrameCapture.UiKind.NPatch, tex, src, rect, color, info);
            return;
        }
        Raylib.DrawTexturePro(tex, src, rect, Vector2.Zero, 0f, color);
        Touch(rect);
        if (Capturing) Record(FrameCapture.UiKind.Texture, tex, src, rect, color);
    }

    /// <summary>
    /// Right and Top are the special cases; other origins fill from the left or from the bottom. A
    /// height of 100 at y 10, filled 0.3 from the bottom, starts at 80 and is 30 high.
    /// </summary>
    private static Rectangle LinearFill(Rectangle r, float fill, ImageFillMethod m, FillOrigin origin)
    {
        if (m == ImageFillMethod.Horizontal)
        {
            float w = r.Width * fill;
            return origin == FillOrigin.Right ? new Rectangle(r.X + r.Width - w, r.Y, w, r.Height) : new Rectangle(r.X, r.Y, w, r.Height);
        }
        float h = r.Height * fill;
        return origin == FillOrigin.Top ? new Rectangle(r.X, r.Y, r.Width, h) : new Rectangle(r.X, r.Y + r.Height - h, r.Width, h);
    }

    /// <summary>
    /// A radial fill of the whole rectangle (not a circle inside it): the angle from the origin direction sweeps
    /// <paramref name="fill"/> of a turn; the edge points lie on the rectangle's border.
    /// </summary>
    private void Radial(RlTexture tex, Rectangle src, Rectangle r, float fill, FillOrigin origin, bool clockwise, RlColor color)
    {
        float cx = r.X + r.Width * 0.5f, cy = r.Y + r.Height * 0.5f;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        // Start angle: measured clockwise on screen from "up".
        float start = origin switch { FillOrigin.Right => 90f, FillOrigin.Bottom => 180f, FillOrigin.Left => 270f, _ => 0f };
        float sweep = fill * 360f;
        // Break points: the start, every corner crossed, the end.
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = 0f;
        // 45° for a square and about 63.4° for a rectangle twice as wide as high. The other three
        // corners follow by symmetry.
        float cornerA = MathF.Atan2(hw, hh) * MathUtil.RAD2DEG; // angle of the top-right corner from up, clockwise
        Span<float> corners = stackalloc float[] { cornerA, 180f - cornerA, 180f + cornerA, 360f - cornerA };
        for (int k = 0; k < 4; k++)
        {
            float rel = clockwise ? corners[k] - start : start - corners[k];
            // Folds the corner's angle, measured from the start in the direction of the sweep,
            // into 0 to 360. From Right, clockwise, on a square, the corners lie at 315, 45, 135
            // and 225.
            rel = ((rel % 360f) + 360f) % 360f;
            // Strict on both sides, so a corner that falls on the start or the end does not add an
            // empty wedge. Half a turn in the case above keeps 45 and 135.
            if (rel > 0f && rel < sweep) angles[n++] = rel;
        }
        angles[n++] = sweep;
        // The corners were found in a fixed order, not that of the sweep. Sorted, the example
        // reads 0, 45, 135, 180 and makes three wedges.
        angles[..n].Sort();
        // Each wedge is a quad with its last corner doubled: quads keep the texture bound in the batch.
        Rlgl.CheckRenderBatchLimit((n - 1) * 4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // One wedge between each two neighbouring angles. No corner lies inside a wedge, so its
        // straight outer edge stays on the border.
        for (int k = 0; k + 1 < n; k++)
        {
            var p0 = Edge(start, angles[k], clockwise, hw, hh);
            var p1 = Edge(start, angles[k + 1], clockwise, hw, hh);
            Vertex(tex, src, cx, cy, hw, hh, 0f, 0f);
            Vertex(tex, src, cx, cy, hw, hh, p0.X, p0.Y);
            Vertex(tex, src, cx, cy, hw, hh, p1.X, p1.Y);
            Vertex(tex, src, cx, cy, hw, hh, p1.X, p1.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Repeats the wedges above for the capture; the two loops must keep the same corner order.
        if (Capturing)
        {
            int first = Capture.UiQuads.Count;
            for (int k = 0; k + 1 < n; k++)
            {
                var p0 = Edge(start, angles[k], clockwise, hw, hh);
                var p1 = Edge(start, angles[k + 1], clockwise, hw, hh);
                Capture.UiQuads.Add(Corner(tex, src, cx, cy, hw, hh, 0, 0));
                Capture.UiQuads.Add(Corner(tex, src, cx, cy, hw, hh, p0.X, p0.Y));
                Capture.UiQuads.Add(Corner(tex, src, cx, cy, hw, hh, p1.X, p1.Y));
                Capture.UiQuads.Add(Corner(tex, src, cx, cy, hw, hh, p1.X, p1.Y));
            }
            Record(FrameCapture.UiKind.Quads, tex, src, r, color, default, first, Capture.UiQuads.Count - first);
        }
    }

    /// <summary>
    /// Gives the position and texture coordinate that Vertex would send, for the capture. Keep the
    /// two alike.
    /// </summary>
    private static (Vector2, Vector2) Corner(RlTexture tex, Rectangle src, float cx, float cy, float hw, float hh, float ox, float oy)
    {
        float u = (ox + hw) / (2f * hw), v = (oy + hh) / (2f * hh);
        return (new Vector2(cx + ox, cy + oy), new Vector2((src.X + u * src.Width) / tex.Width, (src.Y + v * src.Height) / tex.Height));
    }

    /// <summary>
    /// Follows a ray from the centre to the border it meets first. With half sizes 100 and 50, 90°
    /// gives (100, 0), and 45° meets the top first and gives (50, −50).
    /// </summary>
    private static Vector2 Edge(float start, float rel, bool clockwise, float hw, float hh)
    {
        float a = (start + (clockwise ? rel : -rel)) * MathUtil.DEG2RAD;
        float dx = MathF.Sin(a), dy = -MathF.Cos(a);
        // A direction nearly parallel to a side would divide by almost nothing, so that side is
        // left out. Sine and cosine are not both that small, so one limit remains.
        float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
        return new Vector2(dx * t, dy * t);
    }

    /// <summary>
    /// Maps an offset from the centre to the texture: with a half width of 50, an offset of 25
    /// gives u = 0.75. The coordinate goes first, as rlgl stores the current one with the vertex.
    /// </summary>
    private static void Vertex(RlTexture tex, Rectangle src, float cx, float cy, float hw, float hh, float ox, float oy)
    {
        float u = (ox + hw) / (2f * hw), v = (oy + hh) / (2f * hh);
        Rlgl.TexCoord2f((src.X + u * src.Width) / tex.Width, (src.Y + v * src.Height) / tex.Height);
        Rlgl.Vertex2f(cx + ox, cy + oy);
    }

    private void DrawText(Text t, in UiDrawEntry e)
    {
        if (t.Content.IsEmpty) return;
        // The cache lives on the text, so entries for the same text, such as its shadow, share one
        // layout while their boxes have the same size.
        var tc = t.layoutCache as TextCache;
        if (tc == null) t.layoutCache = tc = new TextCache();
        var box = e.LayoutRect;
        var lay = tc.Layout;
        // Compares what Relayout last built from. The box counts by size alone, since quad
        // positions are relative to it.
        if (tc.Stamp != fonts.Stamp || lay.builtVersion != t.Version
            || lay.builtSize != t.FontSize || lay.builtAlign != t.Alignment || lay.builtW != box.W || lay.builtH != box.H
            || lay.builtRich != t.RichText || lay.builtWrap != t.Wrap || lay.builtStyle != t.FontStyle || lay.builtSpacing != t.LineSpacing)
        {
            Relayout(t, tc, box);
        }
        // Layout space to screen: screen = layout × scale + offset.
        var a = e.Scale;
        // Chosen so that the layout box's corner lands on the entry's. With a box at 100, scale 2
        // and Rect at 80, b is −120, and a glyph 10 into the box lands at 110 × 2 − 120 = 100.
        var b = new Vector2(e.Rect.X - box.X * a.X, e.Rect.Y - box.Y * a.Y);
        if (e.IsShadow) b += e.ShadowOffset;
        var baseColor = ToRl(e.Color);
        var tint = t.CanvasTint;
        float alphaMul = t.CanvasAlpha * e.GroupAlpha;
        var quads = tc.Quads;
        for (int i = 0; i < tc.Count; i++)
        {
            ref var q = ref quads[i];
            var color = baseColor;
            // A shadow stays in the entry's one colour, even under coloured glyphs.
            if (q.HasColor && !e.IsShadow)
            {
                var c = q.Color * tint;
                // Set apart from the product above because the canvas and group alphas also have
                // to go in; glyphs in the base colour take e.Color as it stands.
                c.A = q.Color.A * tint.A * alphaMul;
                color = ToRl(c);
            }
            var pos = new Vector2(box.X + q.Pos.X, box.Y + q.Pos.Y) * a + b;
            var dst = new Rectangle(pos.X, pos.Y, q.Size.X * a.X, q.Size.Y * a.Y);
            Raylib.DrawTexturePro(q.Tex, q.Src, dst, Vector2.Zero, 0f, color);
            Touch(dst);
            if (Capturing) Record(FrameCapture.UiKind.Texture, q.Tex, q.Src, dst, color);
        }
        GlyphsDrawn += tc.Count;
    }

    /// <summary>
    /// Rebuilds layout and quads from scratch. An input added to Build must also be stored here,
    /// compared in DrawText and hashed in EntryKey, or its changes would not show.
    /// </summary>
    private void Relayout(Text t, TextCache tc, UiRect box)
    {
        var lay = tc.Layout;
        lay.Build(t.Content, t.FontSize, t.FontStyle, t.RichText, t.Alignment, t.LineSpacing, t.Wrap, box.W, box.H, fonts);
        // Characters met for the first time grow their atlases; lay out again against the new ones.
        if (fonts.Flush()) lay.Build(t.Content, t.FontSize, t.FontStyle, t.RichText, t.Alignment, t.LineSpacing, t.Wrap, box.W, box.H, fonts);
        lay.builtVersion = t.Version;
        lay.builtSize = t.FontSize;
        lay.builtAlign = t.Alignment;
        lay.builtW = box.W;
        lay.builtH = box.H;
        lay.builtRich = t.RichText;
        lay.builtWrap = t.Wrap;
        lay.builtStyle = t.FontStyle;
        lay.builtSpacing = t.LineSpacing;
        // Read after Flush, which may have changed the atlases; an earlier value would force a new
        // layout at the next draw.
        tc.Stamp = fonts.Stamp;
        var glyphs = lay.Glyphs;
        // At least doubles, so a growing text does not allocate each time. The old quads are not
        // copied because the loop below writes them anew.
        if (tc.Quads.Length < glyphs.Length) tc.Quads = new Quad[Math.Max(glyphs.Length, tc.Quads.Length * 2)];
        int n = 0;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.Codepoint == ' ') continue;
            // Looked up per glyph, as size and weight can change within one text.
            var atlas = fonts.Get(g.Size, g.Bold);
            // An unknown character shows as '?', and is left out when the atlas lacks that too.
            if (!atlas.Index.TryGetValue(g.Codepoint, out int gi) && !atlas.Index.TryGetValue('?', out gi)) continue;
            var info = atlas.Font.Glyphs[gi];
            var rec = atlas.Font.Recs[gi];
            float pad = atlas.Font.GlyphPadding;
            float s = atlas.Scale;
            // Top of the glyph's line: the baseline less the ascent, which is scaled by the
            // glyph's own size.
            float top = g.Baseline - fonts.Ascent * g.Size;
            // Source and target both take in the padding around the glyph, so its soft edge is not
            // cut and the shape stays in place. A 10 wide glyph with padding 4 at scale 0.5 is (10
            // + 8) × 0.5 = 9 wide.
            tc.Quads[n++] = new Quad
            {
                Tex = atlas.Font.Texture,
                Src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad),
                Pos = new Vector2(g.X + (info.OffsetX - pad) * s, top + (info.OffsetY - pad) * s),
                Size = new Vector2((rec.Width + 2 * pad) * s, (rec.Height + 2 * pad) * s),
                HasColor = g.HasColor,
                Color = g.Color,
            };
        }
        tc.Count = n;
    }
}
