/*
 * Checks rich text parsing, line layout and the character storage of Text without starting a game.
 * Describe turns parsed runs into short strings, and Lines turns laid-out glyphs back into lines,
 * so the expectations read as plain text. HalfEm replaces a real font with fixed proportions,
 * which makes positions computable by hand.
 */
using Gw.Engine.UI;
using Xunit;

namespace Gw.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Writes each run as its text, @ and size, then b if bold and the colour in hex if one was
    /// set. Example: a bold run at the default size reads bold@32b.
    /// </summary>
    private static string[] Describe(string text, int size = 32)
    {
        var runs = RichText.Parse(text, size);
        return runs.Select(r => $"{r.TextOf(text)}@{r.Size}{(r.Bold ? "b" : "")}{(r.HasColor ? "#" + ((int)(r.Color.R * 255)).ToString("X2") + ((int)(r.Color.G * 255)).ToString("X2") + ((int)(r.Color.B * 255)).ToString("X2") : "")}").ToArray();
    }

    /// <summary>
    /// A tag pair with nothing inside yields no run at all, so the one-letter caption gives a
    /// single entry.
    /// </summary>
    [Fact]
    public void SizeTagsSplitARankCaptionIntoItsTwoParts()
    {
        Assert.Equal(new[] { "A@300", "BC@100" }, Describe("<size=300>A</size><size=100>BC</size>"));
        // A one-character caption has an empty second part.
        Assert.Equal(new[] { "S@300" }, Describe("<size=300>S</size><size=100></size>"));
    }

    /// <summary>
    /// A closing tag returns to the size of the tag around it: in the second case d goes back to 10
    /// and e to 32. The named yellow is expected as FFEA04, not as pure yellow.
    /// </summary>
    [Theory]
    [InlineData("plain", new[] { "plain@32" })]
    [InlineData("a<size=10>b<size=20>c</size>d</size>e", new[] { "a@32", "b@10", "c@20", "d@10", "e@32" })]
    [InlineData("<color=#FF0000>red</color> and <b>bold</b>", new[] { "red@32#FF0000", " and @32", "bold@32b" })]
    [InlineData("<color=yellow>y</color>", new[] { "y@32#FFEA04" })]
    [InlineData("x<size=oops>y</size>", new[] { "x<size=oops>y</size>@32" })]  // malformed tags stay text
    [InlineData("1 < 2 > 0", new[] { "1 < 2 > 0@32" })]
    [InlineData("</size>tail", new[] { "</size>tail@32" })]                    // closes nothing: text
    public void RichTextTagsNestAndMalformedOnesStayText(string text, string[] expected)
    {
        Assert.Equal(expected, Describe(text));
    }

    /// <summary>Every character is half an em wide; ascent 0.8, descent 0.2.</summary>
    private sealed class HalfEm : IFontMetrics
    {
        public float Advance(int codepoint, int size, bool bold) => size * 0.5f;
        public float Ascent => 0.8f;
        public float Descent => 0.2f;
    }

    /// <summary>
    /// Starts a new line whenever the baseline changes. Glyphs of one line share the same baseline
    /// value, so an exact comparison is enough. NaN marks that no glyph has been seen, and the last
    /// line is added after the loop because nothing follows to close it.
    /// </summary>
    private static string[] Lines(TextLayout lay, string text)
    {
        var lines = new List<string>();
        var cur = new System.Text.StringBuilder();
        float baseline = float.NaN;
        foreach (var g in lay.Glyphs)
        {
            if (!float.IsNaN(baseline) && g.Baseline != baseline) { lines.Add(cur.ToString()); cur.Clear(); }
            baseline = g.Baseline;
            cur.Append((char)g.Codepoint);
        }
        lines.Add(cur.ToString());
        return lines.ToArray();
    }

    [Fact]
    public void LayoutWrapsAtSpacesBreaksLinesAndAligns()
    {
        var lay = new TextLayout();
        // 10 px per character at size 20; the box is 100 px wide: ten characters per line.
        lay.Build("one two three four\nfive", 20, FontStyle.Normal, true, TextAnchor.UpperRight, 1f, true, 100, 200, new HalfEm());
        // "three four" is exactly 100 px wide and still fits, while "one two three" would need
        // 130. The space at the wrap produces no glyph.
        Assert.Equal(new[] { "one two", "three four", "five" }, Lines(lay, ""));
        Assert.Equal(3, lay.LineCount);
        Assert.Equal(60f, lay.Height);         // three lines of (0.8 + 0.2) × 20
        var first = lay.Glyphs[0];
        Assert.Equal(30f, first.X);             // "one two" is 70 px wide, right-aligned in 100
        Assert.Equal(16f, first.Baseline);      // ascent of the first line
    }

    [Fact]
    public void LinesAreAsTallAsTheirLargestRunAndLongWordsBreak()
    {
        var lay = new TextLayout();
        // A is 20 px wide and b is 5, so they share the first line. The fourteen c's at 5 px each
        // break after ten, as 50 px is full and there is no space to wrap at.
        lay.Build("<size=40>A</size>b\ncccccccccccccc", 10, FontStyle.Normal, true, TextAnchor.UpperLeft, 1f, true, 50, 200, new HalfEm());
        Assert.Equal(new[] { "Ab", "cccccccccc", "cccc" }, Lines(lay, ""));
        Assert.Equal(32f, lay.Glyphs[0].Baseline);   // 0.8 × 40
        // The small b sits on the baseline of the large A, although its own ascent is only 8.
        Assert.Equal(32f, lay.Glyphs[1].Baseline);
        // The first line is 40 tall, and the second adds its ascent of 0.8 × 10.
        Assert.Equal(40f + 8f, lay.Glyphs[2].Baseline);
    }
}

public class TextCharactersTests
{
    [Fact]
    public void CharactersShownWithoutAStringReadBackAsTheTextAndCountAsChangesOnlyWhenTheyDiffer()
    {
        var t = new Text { Value = "000000" };
        int v = t.Version;
        t.SetCharacters("000000");
        Assert.Equal(v, t.Version);              // the same characters: nothing to lay out again

        Span<char> buf = stackalloc char[8];
        Assert.True(1234.TryFormat(buf, out int n, "000000"));
        // Only the six characters written are passed on; the other two places of the buffer are
        // not part of the text.
        t.SetCharacters(buf[..n]);
        Assert.True(t.Version > v);
        Assert.Equal("001234", t.Content.ToString());
        Assert.Equal("001234", t.Value);          // a string is made only when somebody asks for one

        // A longer text after a shorter one, and a plain assignment after characters.
        t.SetCharacters("1000000 and more");
        // Longer than what was held before, so the earlier length must not cut it short.
        Assert.Equal("1000000 and more", t.Value);
        // Read again here, since the calls above have already raised the version and the old
        // number would let the next check pass by itself.
        v = t.Version;
        t.Value = "x";
        Assert.True(t.Version > v);
        Assert.Equal("x", t.Content.ToString());
        // Null is accepted and reads back as an empty string.
        t.Value = null;
        Assert.Equal("", t.Value);
    }
}
