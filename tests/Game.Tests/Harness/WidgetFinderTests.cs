using System.Numerics;
using Glimmerway.Harness;
using Glimmerway.Scenes;
using Gw.Engine;
using Gw.Engine.UI;
using Xunit;

namespace Glimmerway.Tests;

public class WidgetFinderTests
{
    /// <summary>
    /// A box drawn over a screen, the box made first (so that the order objects were made in does not pick the one on
    /// top); the screen holds a list of two copies of a "Row" template, the second one later switched off.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly GameHarness H = new();
        public GameObject SecondRow;

        public Rig()
        {
            H.Scene("Test", _ =>
            {
                var box = UiKit.Canvas("Box", 10);
                UiKit.Button("Ok", box.Transform, "OK", Vector2.Zero, new Vector2(200, 80), new Vector2(360, 700), UiKit.Cyan);
                UiKit.Button("Menu", box.Transform, "MENU", Vector2.Zero, new Vector2(200, 80), new Vector2(360, 800), UiKit.Cyan);

                var screen = UiKit.Canvas("Screen", 0);
                UiKit.Button("Ok", screen.Transform, "OK", Vector2.Zero, new Vector2(200, 80), new Vector2(360, 700), UiKit.Cyan);
                UiKit.Button("Play", screen.Transform, "<size=40>PLAY</size> <b>NOW</b>", Vector2.Zero, new Vector2(300, 80), new Vector2(360, 200), UiKit.Cyan);
                UiKit.Text("Title", screen.Transform, "Menu", 30, Color.White, Vector2.Zero, new Vector2(300, 40), new Vector2(360, 100));
                var list = UiKit.Node("List", screen.Transform, Vector2.Zero, new Vector2(600, 400), new Vector2(360, 400));
                int made = 0;
                var row = new Prefab("Row", go =>
                {
                    go.AddComponent<RectTransform>();
                    go.AddComponent<Image>();
                    UiKit.Label("Caption", go.Transform, ++made == 1 ? "first" : "second", 20, Color.White);
                });
                EngineObject.Instantiate(row, list.Transform);
                SecondRow = EngineObject.Instantiate(row, list.Transform);
                // Not a copy of the template, though its name starts like one.
                UiKit.Node("Rows(Clone)", list.Transform).AddComponent<Image>();
            });
            H.Boot("Test");
            H.Frame(2);
        }

        public Component Find(string target, out string why)
        {
            var t = target.StartsWith("name=", StringComparison.Ordinal) ? new Target(null, target[5..].Split('/')) : new Target(target, null);
            return new WidgetFinder(H.Game).Find(t, out why);
        }

        public void Dispose() => H.Dispose();
    }

    [Theory]
    // Of several widgets with one caption, the one drawn on top (the box's), whatever order they were made in.
    [InlineData("OK", "Box/Ok", "Button", "OK")]
    // An exact caption before one that differs only in case; failing that, any case (then again the topmost).
    [InlineData("Menu", "Screen/Title", "Text", "Menu")]
    [InlineData("menu", "Box/Menu", "Button", "MENU")]
    // Rich-text tags are not part of the caption.
    [InlineData("PLAY NOW", "Screen/Play", "Button", "PLAY NOW")]
    // A path's first name stands anywhere and each later one anywhere beneath the one before; a template's name
    // finds its copies, and of several the last one that shows.
    [InlineData("name=Row", "Screen/List/Row(Clone)", "Image", "second")]
    [InlineData("name=Screen/Row/Caption", "Screen/List/Row(Clone)/Caption", "Text", "second")]
    [InlineData("name=Box/Ok", "Box/Ok", "Button", "OK")]
    [InlineData("name=Screen", "Screen", "Transform", "OK")]
    public void FindsTheWidgetAPlayerWouldPickOut(string target, string path, string kind, string shows)
    {
        using var rig = new Rig();
        var found = rig.Find(target, out var why);
        Assert.True(found != null, why);
        Assert.Equal(path, WidgetFinder.PathOf(found.GameObject));
        Assert.Equal(kind, found.GetType().Name);
        Assert.Equal(shows, WidgetFinder.ShownText(found.GameObject));
    }

    [Fact]
    public void OfSeveralCopiesTheLastThatShowsIsTakenAndNoneShowingIsHidden()
    {
        using var rig = new Rig();
        rig.SecondRow.SetActive(false);
        rig.H.Frame();
        Assert.Equal("first", WidgetFinder.ShownText(rig.Find("name=Row", out _).GameObject));
        Assert.Null(rig.Find("second", out var why));
        Assert.Equal("hidden (inactive)", why);
        Assert.Null(rig.Find("name=Ro", out why));
        Assert.Equal("no such object", why);
    }
}
