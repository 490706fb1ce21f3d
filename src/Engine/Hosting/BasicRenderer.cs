/*
 * Draws a frame with direct Raylib calls into whatever target is bound. Render clears it, writes
 * the scene name, then gathers the active canvases, sorts them and hands each root to DrawTree.
 * DrawTree recurses depth first, so a parent's graphics lie under its children's, and later
 * siblings cover earlier ones.
 */
using System.Numerics;
using Gw.Engine.UI;
using Raylib_cs;
using UiColor = Gw.Engine.UI.Color;

namespace Gw.Engine.Hosting;

/// <summary>
/// A plain renderer: clears the background, draws the screen UI (solid images and texts with Raylib's font)
/// by canvas order, and the active scene's name. Enough to see scene flow and fades.
/// </summary>
public sealed class BasicRenderer : IRenderer
{
    public UiColor Background = new(0.06f, 0.05f, 0.10f, 1f);
    public bool ShowSceneName = true;
    /// <summary>
    /// Refilled on each Render call; kept as a field so that the list's storage is reused.
    /// </summary>
    private readonly List<Canvas> canvases = new();

    public void Initialize(GameInstance game) { }

    public void Render(GameInstance game, int width, int height)
    {
        Raylib.ClearBackground(ToRay(Background));
        // Drawn before the canvases, so the UI, a fade included, covers the name.
        if (ShowSceneName && game.Scenes.ActiveScene != null)
        {
            var name = game.Scenes.ActiveScene.Name;
            int size = 40;
            int tw = Raylib.MeasureText(name, size);
            Raylib.DrawText(name, (width - tw) / 2, height / 2 - size / 2, size, new Raylib_cs.Color(230, 220, 255, 255));
        }
        canvases.Clear();
        foreach (var c in game.AllComponents)
            if (c is Canvas cv && !cv.IsDestroyed && cv.GameObject.ActiveInHierarchy) canvases.Add(cv);
        canvases.Sort((a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        foreach (var cv in canvases) DrawTree(cv.Transform);
    }

    private static void DrawTree(Transform t)
    {
        // An inactive object ends the whole branch, whereas a disabled graphic below skips only
        // itself and the children are still drawn.
        if (!t.GameObject.ActiveInHierarchy) return;
        foreach (var comp in t.GameObject.Components)
        {
            if (comp is not Graphic g || !g.IsActiveAndEnabled) continue;
            var rect = g.Rect;
            if (rect == null) continue;
            var (x, y, w, h) = rect.GetCanvasRect();
            var col = g.EffectiveColor;
            if (col.A <= 0.001f) continue;
            if (g is Gw.Engine.UI.Image img)
            {
                // The fill shrinks from the right edge: a width of 200 at FillAmount 0.25 draws 50
                // pixels. Other fill methods draw the full rectangle.
                float fw = img.FillMethod == ImageFillMethod.Horizontal ? w * Math.Clamp(img.FillAmount, 0, 1) : w;
                Raylib.DrawRectangleV(new Vector2(x, y), new Vector2(fw, h), ToRay(col));
            }
            else if (g is Text txt && !string.IsNullOrEmpty(txt.Value))
            {
                // DrawText would print markup literally, so tags are cut out before measuring:
                // "<b>Hi</b>" becomes "Hi".
                var plain = System.Text.RegularExpressions.Regex.Replace(txt.Value, "<[^>]+>", "");
                int tw = Raylib.MeasureText(plain, txt.FontSize);
                Raylib.DrawText(plain, (int)(x + (w - tw) / 2), (int)(y + (h - txt.FontSize) / 2), txt.FontSize, ToRay(col));
            }
        }
        foreach (var child in t.Children) DrawTree(child);
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest, as the cast truncates: 0.5 gives 128. The clamp comes before
    /// the cast, so 1 gives 255 although the sum is 255.5.
    /// </summary>
    internal static Raylib_cs.Color ToRay(UiColor c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public void Dispose() { }
}
