namespace Glimmerway.UI;

/// <summary>
/// A row of bars standing on the foot of its rectangle (the score of each recent play, the catches of each timing
/// bin, the notes of each slice of a song). Values are scaled to the highest, or to <see cref="Top"/> when set.
/// </summary>
public class BarChart : Behaviour
{
    /// <summary>The bars, left to right (built with the chart; their count is fixed).</summary>
    public Image[] bars = Array.Empty<Image>();
    /// <summary>Share of a bar's slot left empty between bars.</summary>
    public float Gap = 0.2f;
    /// <summary>The value of a full-height bar; 0 scales to the highest value shown.</summary>
    public float Top;
    /// <summary>A bar with a value above zero is at least this share of the height (so a single catch shows).</summary>
    public float MinShown = 0.04f;

    public int Count => bars.Length;
    /// <summary>The values last shown (for tests and the trace).</summary>
    public float[] Values { get; private set; } = Array.Empty<float>();

    /// <summary>Shows the first <see cref="Count"/> values (missing ones as empty bars), each in its colour.</summary>
    public void Show(IReadOnlyList<float> values, Func<int, Color> color)
    {
        int n = bars.Length;
        Values = new float[n];
        float top = Top;
        for (int i = 0; i < n && i < values.Count; i++)
        {
            Values[i] = float.IsFinite(values[i]) ? Math.Max(0f, values[i]) : 0f;
            if (Top <= 0f) top = Math.Max(top, Values[i]);
        }
        for (int i = 0; i < n; i++)
        {
            float h = top > 0f ? Math.Clamp(Values[i] / top, 0f, 1f) : 0f;
            if (Values[i] > 0f) h = Math.Max(h, MinShown);
            var rt = bars[i].GetComponent<RectTransform>();
            float left = (i + Gap / 2f) / n, right = (i + 1 - Gap / 2f) / n;
            // Canvas y grows downwards: a bar stands on the bottom edge.
            rt.AnchorMin = new Vector2(left, 1f - h);
            rt.AnchorMax = new Vector2(right, 1f);
            rt.SizeDelta = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
            bars[i].Color = color(i);
            bars[i].GameObject.SetActive(h > 0f);
        }
    }
}
