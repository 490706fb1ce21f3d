/*
 * Drives sliders, a scrolling list, group transparency and cross-fades in a booted game and
 * compares the results with values worked out by hand. MakeSlider builds the slider for both
 * slider tests. Input is scripted and takes effect only in the next Frame, so each step sets the
 * pointer, runs a frame and then reads the widget. Listeners are attached after Boot, so that the
 * setup leaves no entries in the recorded values.
 */
using System.Numerics;
using Gw.Engine.UI;
using Xunit;
using static Gw.Engine.Tests.UI.UiTestKit;

namespace Gw.Engine.Tests.UI;

public class WidgetTests
{
    private static Slider MakeSlider(Transform parent, float min, float max, bool whole)
    {
        // Slider over x 100..300; the handle slides over the whole width.
        var go = Box("Slider", parent, 100, 100, 200, 40);
        go.AddComponent<Image>();
        // The handle moves within this area, which is stretched over the whole slider, so the
        // pointer's x maps directly: value = min + (x − 100) / 200 × (max − min).
        var area = new GameObject("Area", go.Transform);
        area.AddComponent<RectTransform>().Stretch();
        var handle = new GameObject("Handle", area.Transform);
        var hrt = handle.AddComponent<RectTransform>();
        hrt.SizeDelta = new Vector2(20, 0);
        var fill = new GameObject("Fill", go.Transform);
        var frt = fill.AddComponent<RectTransform>();
        var s = go.AddComponent<Slider>();
        s.HandleRect = hrt;
        s.FillRect = frt;
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        return s;
    }

    [Fact]
    public void DraggingASliderWithWholeNumbersStepsAndReportsEachChangeOnce()
    {
        using var t = new GameHarness();
        Slider s = null;
        t.Scene("S", _ => s = MakeSlider(Canvas("C", 0).Transform, 0, 10, true)).Boot("S");
        var src = InputSystem.Scripted(t.Game);
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        t.Frame();
        // (150 − 100) / 200 × 10 = 2.5, and the half goes to the even number.
        src.MoveTo(new Vector2(150, 120)); // a quarter: 2.5 rounds to 2
        src.Press();
        t.Frame();
        Assert.Equal(2f, s.Value);
        src.MoveTo(new Vector2(146, 120)); // 2.3: still 2, no report
        t.Frame();
        src.MoveTo(new Vector2(236, 130)); // 6.8 → 7
        t.Frame();
        // The pointer has left the slider, but the drag that began on it goes on until the
        // release.
        src.MoveTo(new Vector2(900, 130)); // beyond the end: clamped
        t.Frame();
        src.Release();
        t.Frame();
        // Four pointer positions give three reports, because the second one did not change the
        // rounded value.
        Assert.Equal(new[] { 2f, 7f, 10f }, values);
        Assert.Equal(1f, s.NormalizedValue);
        // Handle and fill are placed through their anchors, whose x is the normalised value, here
        // 1.
        Assert.Equal(new Vector2(1, 0), s.HandleRect.AnchorMin);
        Assert.Equal(new Vector2(1, 1), s.FillRect.AnchorMax);
    }

    [Fact]
    public void SettingAValueClampsRoundsAndOnlyNotifiesRealChanges()
    {
        using var t = new GameHarness();
        Slider s = null;
        t.Scene("S", _ => s = MakeSlider(Canvas("C", 0).Transform, 1, 20, true)).Boot("S");
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        s.Value = 7.4f;
        s.Value = 7.2f;
        s.Value = 99f;
        s.SetValueWithoutNotify(3f);
        // 7.4 becomes 7, 7.2 is 7 again and stays silent, and 99 is clamped to 20. The 3 is stored
        // without a report.
        Assert.Equal(new[] { 7f, 20f }, values);
        Assert.Equal(3f, s.Value);
        s.WholeNumbers = false;
        // With whole numbers off, the fraction is kept and only the range still applies.
        s.Value = 3.25f;
        Assert.Equal(3.25f, s.Value);
    }

    [Fact]
    public void TheWheelScrollsAListWithinItsEnds()
    {
        using var t = new GameHarness();
        RectTransform content = null;
        t.Scene("S", _ =>
        {
            var view = Box("View", Canvas("C", 0).Transform, 0, 0, 300, 200);
            view.AddComponent<Image>();
            var cg = new GameObject("Content", view.Transform);
            content = cg.AddComponent<RectTransform>();
            content.AnchorMin = Vector2.Zero;
            content.AnchorMax = new Vector2(1, 0);
            // Pinned to the top edge with the pivot there, so position 0 shows the start of the
            // list and scrolling on makes y negative.
            content.Pivot = new Vector2(0.5f, 0);
            var layout = cg.AddComponent<VerticalLayoutGroup>();
            layout.Spacing = 10;
            for (int i = 0; i < 5; i++) new GameObject("Row", cg.Transform).AddComponent<RectTransform>().SizeDelta = new Vector2(0, 50);
            var sr = view.AddComponent<ScrollRect>();
            sr.Content = content;
            sr.ScrollSensitivity = 30;
        }).Boot("S");
        var src = InputSystem.Scripted(t.Game);
        // The layout group sizes the content during a frame, so its height can be checked only
        // after one.
        t.Frame();
        Assert.Equal(290f, content.SizeDelta.Y); // 5 × 50 + 4 × 10
        src.MoveTo(new Vector2(100, 100));
        src.Scroll(-2);
        t.Frame();
        // Two notches times the sensitivity of 30.
        Assert.Equal(-60f, content.AnchoredPosition.Y);
        // Another 300 would lead to −360, so the list has to stop at its end.
        src.Scroll(-10);
        t.Frame();
        Assert.Equal(-90f, content.AnchoredPosition.Y); // 290 − 200 of overflow
        // 600 back from −90 would overshoot the start, where the list stops at 0.
        src.Scroll(20);
        t.Frame();
        Assert.Equal(0f, content.AnchoredPosition.Y);
    }

    [Fact]
    public void GroupsMultiplyAlphaAndScaleMapsRectanglesAboutThePivot()
    {
        using var t = new GameHarness();
        Image img = null;
        t.Scene("S", _ =>
        {
            var c = Canvas("C", 0);
            c.AddComponent<CanvasGroup>().Alpha = 0.5f;
            var box = Box("Box", c.Transform, 100, 100, 200, 100);
            box.AddComponent<CanvasGroup>().Alpha = 0.5f;
            box.Transform.LocalScale = new Vector3(2, 2, 1);
            // Box places by the corner. With the pivot in the middle, the position set next is
            // that of the centre: (200, 150) covers the same area as before, but scaling now grows
            // it evenly to all sides.
            box.GetComponent<RectTransform>().Pivot = new Vector2(0.5f, 0.5f);
            box.GetComponent<RectTransform>().AnchoredPosition = new Vector2(200, 150);
            img = box.AddComponent<Image>();
            img.Color = new Color(1, 1, 1, 0.8f);
        }).Boot("S");
        t.Frame();
        var list = t.Game.ClassState<UiDisplayList>();
        Assert.True(list.TryFind(img, out var e));
        // The alphas of both groups and of the image multiply: 0.5 × 0.5 × 0.8 = 0.2. The display
        // list and the image must agree on it.
        Assert.Equal(0.2f, e.Color.A, 5);
        Assert.Equal(0.2f, img.EffectiveColor.A, 5);
        // A 200 × 100 box centred on (200, 150), doubled about its centre.
        Assert.Equal((0f, 50f, 400f, 200f), (e.Rect.X, e.Rect.Y, e.Rect.W, e.Rect.H));
    }

    [Fact]
    public void CrossFadesAdvanceOnlyWhileRunningAndCanIgnoreTheTimeScale()
    {
        using var t = new GameHarness();
        Image img = null;
        t.Scene("S", _ => img = new GameObject("I").AddComponent<Image>()).Boot("S");
        t.Game.Time.TimeScale = 0f;
        // The third argument makes this fade ignore the time scale. The colour fade below passes
        // false and so waits while time stands still.
        img.CrossFadeAlpha(0f, 0.5f, true);
        img.CrossFadeColor(Color.Red, 0.5f, false, true);
        t.Frame(15);
        // 15 frames are 0.25 s of 0.5 s, half way from 1 to 0.
        Assert.InRange(img.CanvasAlpha, 0.45f, 0.55f);
        Assert.Equal(Color.White, img.CanvasTint); // game time stands still
        var fades = t.Game.GetSystem<UiAnimationSystem>();
        t.Game.Time.TimeScale = 1f;
        // The colour fade starts only now and needs 30 frames, the alpha fade just the 15 it has
        // left.
        t.Frame(31);
        Assert.Equal(0f, img.CanvasAlpha);
        Assert.Equal(Color.Red, img.CanvasTint);
        // Finished fades must leave the system, not just stop changing the image.
        Assert.Equal(0, fades.ActiveCount);
    }
}
