namespace Gw.Engine.UI;

/// <summary>A text label (rich-text tags &lt;size=N&gt;, &lt;color=#RRGGBB&gt; and &lt;b&gt;).</summary>
public class Text : Graphic
{
    private string value = "";
    private char[] chars;
    private int charCount;
    private bool fromChars;

    /// <summary>The text. Setting the same characters again is no change (see <see cref="Version"/>).</summary>
    public string Value
    {
        get
        {
            if (fromChars)
            {
                value = new string(chars, 0, charCount);
                fromChars = false;
            }
            return value;
        }
        set
        {
            value ??= "";
            bool same = Content.SequenceEqual(value);
            this.value = value;
            fromChars = false;
            if (!same) Version++;
        }
    }

    /// <summary>The characters shown, without making a string of them.</summary>
    public ReadOnlySpan<char> Content => fromChars ? chars.AsSpan(0, charCount) : value.AsSpan();

    /// <summary>Bumped by every change of the text; the renderer lays the text out again when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Shows these characters without a new string (for numbers that change often, formatted into a stack
    /// buffer); the same characters again change nothing.
    /// </summary>
    public void SetCharacters(ReadOnlySpan<char> text)
    {
        if (Content.SequenceEqual(text)) return;
        if (chars == null || chars.Length < text.Length) chars = new char[Math.Max(16, text.Length * 2)];
        text.CopyTo(chars);
        charCount = text.Length;
        fromChars = true;
        Version++;
    }

    public int FontSize = 32;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool RichText = true;
    public FontStyle FontStyle = FontStyle.Normal;
    /// <summary>Multiplier of the line height.</summary>
    public float LineSpacing = 1f;
    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap = true;

    /// <summary>The renderer's laid-out glyphs, rebuilt when the text or its box change.</summary>
    internal object layoutCache;

    public Text() { RaycastTarget = false; }
}

public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

public enum FontStyle
{
    Normal = 0,
    Bold = 1,
}
