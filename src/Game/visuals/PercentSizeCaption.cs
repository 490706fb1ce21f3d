using System.Text;

namespace Glimmerway.Visuals;

/// <summary>
/// Shows a caption whose size tags are percentages of the label's font size: copies the source text (which the
/// game writes) into the visible label with every <c>&lt;size=P&gt;</c> turned into the absolute size the text
/// renderer draws, P % of <see cref="BaseSize"/>. The copy is made once per new caption.
/// </summary>
public sealed class PercentSizeCaption : Behaviour
{
    public Text Source;
    public Text Target;
    public int BaseSize = 32;
    /// <summary>The largest size drawn (the renderer's glyph atlases stay small and complete up to it).</summary>
    public int MaxSize = 96;
    /// <summary>Draw the caption's words at the label's own size, whatever sizes the game's text gives its letters.</summary>
    public bool Even;

    private string shown;
    private readonly StringBuilder sb = new();

    public override void LateUpdate()
    {
        if (Source == null || Target == null || ReferenceEquals(Source.Value, shown)) return;
        shown = Source.Value;
        Target.Value = Even ? WithoutSizes(shown, sb) : Convert(shown, BaseSize, MaxSize, sb);
    }

    /// <summary>"&lt;size=300&gt;N&lt;/size&gt;&lt;size=100&gt;ice&lt;/size&gt;" → "Nice": the size tags go, the words stay.</summary>
    public static string WithoutSizes(string text, StringBuilder sb = null)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        sb ??= new StringBuilder();
        sb.Clear();
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('<', i);
            if (open < 0)
            {
                sb.Append(text, i, text.Length - i);
                break;
            }
            sb.Append(text, i, open - i);
            int close = text.IndexOf('>', open);
            bool sizeTag = close > 0 && (text.AsSpan(open).StartsWith("<size=") || text.AsSpan(open).StartsWith("</size>"));
            if (!sizeTag)
            {
                sb.Append('<');
                i = open + 1;
                continue;
            }
            i = close + 1;
        }
        return sb.ToString();
    }

    /// <summary>"&lt;size=300&gt;N&lt;/size&gt;" at base 32 → "&lt;size=96&gt;N&lt;/size&gt;"; other text is kept.</summary>
    public static string Convert(string text, int baseSize, int maxSize, StringBuilder sb = null)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        sb ??= new StringBuilder();
        sb.Clear();
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf("<size=", i, StringComparison.Ordinal);
            if (open < 0)
            {
                sb.Append(text, i, text.Length - i);
                break;
            }
            int close = text.IndexOf('>', open);
            sb.Append(text, i, open - i);
            if (close < 0 || !int.TryParse(text.AsSpan(open + 6, close - open - 6), System.Globalization.NumberStyles.Integer,
                    System.Globalization.CultureInfo.InvariantCulture, out int percent) || percent <= 0)
            {
                sb.Append(text, open, (close < 0 ? text.Length : close + 1) - open);
                i = close < 0 ? text.Length : close + 1;
                continue;
            }
            int size = Math.Clamp((int)MathF.Round(baseSize * percent / 100f), 1, maxSize);
            sb.Append("<size=").Append(size).Append('>');
            i = close + 1;
        }
        return sb.ToString();
    }
}
