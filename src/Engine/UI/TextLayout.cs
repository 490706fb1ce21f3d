namespace Gw.Engine.UI;

/// <summary>Glyph measures of the font the renderer draws with. Sizes are em sizes in canvas pixels.</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of a character at an em size.</summary>
    float Advance(int codepoint, int size, bool bold);
    /// <summary>Height above the baseline per unit of em size.</summary>
    float Ascent { get; }
    /// <summary>Depth below the baseline per unit of em size (positive).</summary>
    float Descent { get; }
}

/// <summary>One character placed by the layout: its left edge and baseline relative to the text box's top-left corner.</summary>
public struct GlyphPlacement
{
    public int Codepoint;
    public int Size;
    public bool Bold;
    public bool HasColor;
    public Color Color;
    public float X, Baseline;
}

/// <summary>
/// Lays rich text out in a box: explicit line breaks, word wrap at spaces (long words break anywhere), lines as tall as
/// their largest run, horizontal and vertical alignment. Reuses its buffers, so relayout allocates nothing once warm.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextRun> runs = new();
    private GlyphPlacement[] glyphs = new GlyphPlacement[64];
    private LineInfo[] lines = new LineInfo[8];

    private struct LineInfo { public int First, Count; public float Width, Ascent, Descent; }

    public int Count { get; private set; }
    public int LineCount { get; private set; }
    public float Width { get; private set; }
    public float Height { get; private set; }
    public ReadOnlySpan<GlyphPlacement> Glyphs => glyphs.AsSpan(0, Count);

    // What the layout was built from (the renderer compares these to decide on a rebuild).
    internal int builtVersion = -1;
    internal int builtSize;
    internal float builtW, builtH, builtSpacing;
    internal TextAnchor builtAlign;
    internal bool builtRich, builtWrap;
    internal FontStyle builtStyle;

    public void Build(ReadOnlySpan<char> text, int fontSize, FontStyle style, bool rich, TextAnchor align, float lineSpacing, bool wrap, float boxW, float boxH, IFontMetrics m)
    {
        RichText.Parse(text, fontSize, style == FontStyle.Bold, rich, runs);
        Count = 0;
        LineCount = 0;
        StartLine(0);
        float x = 0;
        int lastSpace = -1;          // index in glyphs of the last space on the current line
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            for (int k = 0; k < run.Length; k++)
            {
                char ch = text[run.Start + k];
                int cp = ch;
                if (char.IsHighSurrogate(ch) && k + 1 < run.Length && char.IsLowSurrogate(text[run.Start + k + 1]))
                {
                    cp = char.ConvertToUtf32(ch, text[run.Start + k + 1]);
                    k++;
                }
                if (cp == '\r') continue;
                if (cp == '\n')
                {
                    NoteHeight(run.Size, m);
                    EndLine(x);
                    StartLine(Count);
                    x = 0;
                    lastSpace = -1;
                    continue;
                }
                float adv = m.Advance(cp, run.Size, run.Bold);
                if (wrap && boxW > 0 && x + adv > boxW && cp != ' ' && Count > lines[LineCount].First)
                {
                    if (lastSpace >= 0)
                    {
                        // Move the word after the last space to a new line; the space itself is dropped.
                        int first = lastSpace + 1;
                        float shift = first < Count ? glyphs[first].X : x;
                        float widthBefore = glyphs[lastSpace].X;
                        lines[LineCount].Count = lastSpace - lines[LineCount].First;
                        EndLineWidth(widthBefore);
                        RemoveAt(lastSpace);
                        StartLine(lastSpace);
                        for (int g = lastSpace; g < Count; g++)
                        {
                            glyphs[g].X -= shift;
                            NoteHeight(glyphs[g].Size, m);
                        }
                        x -= shift;
                    }
                    else
                    {
                        EndLine(x);
                        StartLine(Count);
                        x = 0;
                    }
                    lastSpace = -1;
                }
                if (cp == ' ') lastSpace = Count;
                Add(new GlyphPlacement { Codepoint = cp, Size = run.Size, Bold = run.Bold, HasColor = run.HasColor, Color = run.Color, X = x });
                NoteHeight(run.Size, m);
                x += adv;
            }
        }
        if (lines[LineCount].Ascent == 0 && lines[LineCount].Descent == 0) NoteHeight(fontSize, m);
        EndLine(x);

        // Vertical placement of the lines, then alignment.
        float total = 0;
        for (int l = 0; l < LineCount; l++) total += (lines[l].Ascent + lines[l].Descent) * lineSpacing;
        float maxW = 0;
        for (int l = 0; l < LineCount; l++) maxW = MathF.Max(maxW, lines[l].Width);
        Width = maxW;
        Height = total;
        int col = (int)align % 3, row = (int)align / 3;
        float y = row == 0 ? 0 : row == 1 ? (boxH - total) * 0.5f : boxH - total;
        for (int l = 0; l < LineCount; l++)
        {
            ref var line = ref lines[l];
            float h = (line.Ascent + line.Descent) * lineSpacing;
            float baseline = y + (h - line.Ascent - line.Descent) * 0.5f + line.Ascent;
            float dx = col == 0 ? 0 : col == 1 ? (boxW - line.Width) * 0.5f : boxW - line.Width;
            for (int g = line.First; g < line.First + line.Count; g++)
            {
                glyphs[g].X += dx;
                glyphs[g].Baseline = baseline;
            }
            y += h;
        }
    }

    private void StartLine(int first)
    {
        if (LineCount + 1 >= lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[LineCount] = new LineInfo { First = first };
    }

    private void NoteHeight(int size, IFontMetrics m)
    {
        ref var line = ref lines[LineCount];
        line.Ascent = MathF.Max(line.Ascent, size * m.Ascent);
        line.Descent = MathF.Max(line.Descent, size * m.Descent);
    }

    private void EndLine(float width)
    {
        lines[LineCount].Count = Count - lines[LineCount].First;
        EndLineWidth(width);
    }

    private void EndLineWidth(float width)
    {
        ref var line = ref lines[LineCount];
        // Trailing spaces do not count towards the width used for alignment.
        int end = line.First + line.Count;
        while (end > line.First && glyphs[end - 1].Codepoint == ' ') { width = glyphs[end - 1].X; end--; }
        line.Width = width;
        if (line.Ascent == 0 && line.Descent == 0 && LineCount > 0)
        {
            line.Ascent = lines[LineCount - 1].Ascent;
            line.Descent = lines[LineCount - 1].Descent;
        }
        LineCount++;
    }

    private void Add(GlyphPlacement g)
    {
        if (Count == glyphs.Length) Array.Resize(ref glyphs, glyphs.Length * 2);
        glyphs[Count++] = g;
    }

    private void RemoveAt(int index)
    {
        Array.Copy(glyphs, index + 1, glyphs, index, Count - index - 1);
        Count--;
    }
}
