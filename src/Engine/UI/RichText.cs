/*
 * Turns marked-up text into runs that index into the source string, so tags are skipped rather
 * than cut out and no substrings are made. The overloads that take a list all end in the
 * span-based Parse, which scans once from left to right. It tracks nested sizes and colours on two
 * small stacks and bold as a counter. Each accepted tag closes the run before it through Emit,
 * then changes the style for what follows.
 */
namespace Gw.Engine.UI;

/// <summary>A stretch of text with one style: characters [Start, Start + Length) of the source string.</summary>
public struct TextRun
{
    public int Start, Length;
    public int Size;
    public bool Bold;
    /// <summary>
    /// When false, Color holds only its default value and must not be read as a chosen colour.
    /// </summary>
    public bool HasColor;
    public Color Color;

    /// <summary>
    /// Needs the same string that was parsed, since Start counts tag characters too.
    /// </summary>
    public string TextOf(string source) => source.Substring(Start, Length);
    public override string ToString() => $"[{Start}+{Length} size {Size}{(Bold ? " bold" : "")}{(HasColor ? " " + Color : "")}]";
}

/// <summary>
/// Splits rich text into styled runs. Tags: &lt;size=N&gt;…&lt;/size&gt;, &lt;color=#RRGGBB[AA]&gt; or a colour name …
/// &lt;/color&gt;, &lt;b&gt;…&lt;/b&gt;. Tags may nest; a tag that is malformed or closes nothing is kept as text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Limits size and colour nesting separately; an opening tag beyond it is kept as text. Bold
    /// has no limit, being only a count.
    /// </summary>
    private const int MAX_DEPTH = 16;

    public static List<TextRun> Parse(string text, int baseSize, bool bold = false)
    {
        var runs = new List<TextRun>();
        Parse(text, baseSize, bold, true, runs);
        return runs;
    }

    /// <summary>Fills <paramref name="runs"/> (cleared first) without allocating when it has room.</summary>
    public static void Parse(string text, int baseSize, bool bold, bool rich, List<TextRun> runs) =>
        Parse(text.AsSpan(), baseSize, bold, rich, runs);

    /// <inheritdoc cref="Parse(string, int, bool, bool, List{TextRun})"/>
    public static void Parse(ReadOnlySpan<char> text, int baseSize, bool bold, bool rich, List<TextRun> runs)
    {
        // Clearing comes before the empty check so that a reused list never keeps runs of an
        // earlier text.
        runs.Clear();
        if (text.IsEmpty) return;
        if (!rich)
        {
            runs.Add(new TextRun { Start = 0, Length = text.Length, Size = baseSize, Bold = bold });
            return;
        }
        Span<int> sizes = stackalloc int[MAX_DEPTH];
        Span<Color> colors = stackalloc Color[MAX_DEPTH];
        int sizeDepth = 0, colorDepth = 0, boldDepth = 0;
        int runStart = 0;
        int i = 0;
        // For "a<b>c</b>" this yields [0+1] plain and [4+1] bold; the empty stretch after the last
        // tag is dropped by Emit.
        while (i < text.Length)
        {
            if (text[i] != '<')
            {
                i++;
                continue;
            }
            int close = text[(i + 1)..].IndexOf('>');
            // With no '>' left no further tag can exist, so the final Emit takes the rest as text.
            if (close < 0) break;
            close += i + 1;
            var tag = text.Slice(i + 1, close - i - 1);
            // The new depths are kept apart because the run before the tag must still be emitted
            // with the old ones.
            int nSize = sizeDepth, nColor = colorDepth, nBold = boldDepth;
            bool ok = true;
            if (tag.StartsWith("size=") && sizeDepth < MAX_DEPTH && int.TryParse(tag[5..], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var sz) && sz > 0)
                nSize++;
            else if (tag.SequenceEqual("/size") && sizeDepth > 0) nSize--;
            else if (tag.StartsWith("color=") && colorDepth < MAX_DEPTH && TryColor(tag[6..], out var col))
            {
                colors[colorDepth] = col;
                nColor++;
            }
            else if (tag.SequenceEqual("/color") && colorDepth > 0) nColor--;
            else if (tag.SequenceEqual("b")) nBold++;
            else if (tag.SequenceEqual("/b") && boldDepth > 0) nBold--;
            else ok = false;
            if (!ok)
            {
                // Steps over the '<' alone, leaving runStart in place, so the characters stay in
                // the run and a tag starting inside is still found: "<<b>" gives the text "<" and
                // then bold.
                i++;
                continue;
            }
            // Close the run before the tag with the style in force until here.
            Emit(runs, runStart, i - runStart, sizeDepth > 0 ? sizes[sizeDepth - 1] : baseSize, bold || boldDepth > 0, colorDepth > 0, colorDepth > 0 ? colors[colorDepth - 1] : default);
            // Cannot throw, as the same digits passed TryParse above. Stored only after Emit,
            // which reads the entry below.
            if (nSize > sizeDepth) sizes[sizeDepth] = int.Parse(tag[5..], System.Globalization.CultureInfo.InvariantCulture);
            sizeDepth = nSize;
            colorDepth = nColor;
            boldDepth = nBold;
            i = close + 1;
            runStart = i;
        }
        // Tags left open stay in force up to the end of the text.
        Emit(runs, runStart, text.Length - runStart, sizeDepth > 0 ? sizes[sizeDepth - 1] : baseSize, bold || boldDepth > 0, colorDepth > 0, colorDepth > 0 ? colors[colorDepth - 1] : default);
    }

    private static void Emit(List<TextRun> runs, int start, int length, int size, bool bold, bool hasColor, Color color)
    {
        // Adjacent tags, or a tag at either end, leave nothing between them.
        if (length <= 0) return;
        runs.Add(new TextRun { Start = start, Length = length, Size = size, Bold = bold, HasColor = hasColor, Color = color });
    }

    private static bool TryColor(ReadOnlySpan<char> v, out Color c)
    {
        // Accepts a quoted value such as "red" in double quotes; the length test keeps a lone
        // quote from being sliced.
        if (v.Length > 0 && v[0] == '"' && v[^1] == '"' && v.Length >= 2) v = v[1..^1];
        if (v.Length > 0 && v[0] == '#') return Color.TryParseHex(v, out c);
        c = default;
        // Names match exactly, case included, so "Red" fails and its tag stays visible as text.
        switch (v)
        {
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "red": c = Color.Red; return true;
            case "green": c = Color.Green; return true;
            case "blue": c = Color.Blue; return true;
            case "yellow": c = Color.Yellow; return true;
            case "grey":
            case "gray": c = Color.Gray; return true;
            case "orange": c = new Color(1f, 0.65f, 0f); return true;
            case "cyan": c = new Color(0f, 1f, 1f); return true;
            case "magenta": c = new Color(1f, 0f, 1f); return true;
            default: return false;
        }
    }
}
