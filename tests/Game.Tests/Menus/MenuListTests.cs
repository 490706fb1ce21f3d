/*
 * Boots the menu scene headless in a FlowHarness and checks which songs the list shows, where it
 * opens and how rows fade at its edges. The tests load the data first, then the scene, and step
 * five frames before they look up the list. From there they read the rows through Listed() and
 * compare their rectangles with the scroll's viewport.
 */
using Gw.Engine;
using Gw.Engine.UI;
using Xunit;
using Database;
using Glimmerway.Visuals;
using Glimmerway.UI;

namespace Glimmerway.Tests;

public class MenuListTests
{
    [Fact]
    public void TheListOpensOnTheCurrentSongScrolledIntoSightAndTheArrowsMoveFromIt()
    {
        using var f = new FlowHarness();
        f.LoadData();
        DevelopmentSongs.Set(true);
        // The current song is set before the scene loads, because the test checks the row the list
        // opens on. As the last song, it is the one most likely to need scrolling.
        f.Service<GlobalDataCenter>().CurrentSongId = "gw-testpattern"; // the last song of the table
        f.H.Game.Scenes.LoadScene(SceneNames.MENU);
        f.H.Frame(5);
        var list = EngineObject.FindObjectOfType<MainMenuList>();
        Assert.Equal("gw-testpattern", list.Highlighted.SongId);
        Assert.True(list.Highlighted.highlight.ActiveSelf);
        var view = list.scroll.Viewport.CanvasRect;
        var row = list.Highlighted.GetComponent<RectTransform>().CanvasRect;
        // The whole row must lie inside the viewport; a row cut by an edge fails.
        Assert.True(row.Y >= view.Y && row.YMax <= view.YMax, $"row {row} in view {view}");
        Assert.Equal("Test Pattern", EngineObject.FindObjectOfType<MainMenuUI>().currentSong.Value);
        f.Input.TapKey(KeyCode.UpArrow);
        f.H.Frame(3);
        Assert.Equal("gw-furelise", list.Highlighted.SongId);
        Assert.False(list.Listed().Exists(l => l.SongId == "gw-paperlanterns")); // hidden
    }

    [Theory]
    [InlineData(false)]   // a player's build
    [InlineData(true)]    // a development build
    public void TheDevelopmentSongIsListedOnlyInADevelopmentBuild(bool development)
    {
        using var f = new FlowHarness();
        f.LoadData();
        DevelopmentSongs.Set(development);
        f.H.Game.Scenes.LoadScene(SceneNames.MENU);
        f.H.Frame(5);
        var listed = EngineObject.FindObjectOfType<MainMenuList>().Listed();
        Assert.Equal(development, listed.Exists(l => l.SongId == "gw-testpattern"));
        // Looks past Listed() at the DataLinker objects themselves, so a row that was created but
        // left out of the list would still fail.
        Assert.Equal(development, EngineObject.FindObjectsOfType<DataLinker>().Any(l => l.SongId == "gw-testpattern"));
        // The song's title as the player reads it.
        Assert.Equal("Für Elise", f.Service<GameDatabase>().GetSong("gw-furelise").SongName);
    }

    [Fact]
    public void RowsCutByTheListsEdgesFadeAndRowsInSightStayOpaque()
    {
        Assert.Equal(1f, ListEdgeFade.Alpha(1f));
        Assert.Equal(ListEdgeFade.FAINTEST, ListEdgeFade.Alpha(0f));
        Assert.True(ListEdgeFade.Alpha(0.25f) < ListEdgeFade.Alpha(0.5f) && ListEdgeFade.Alpha(0.5f) < ListEdgeFade.Alpha(0.9f) && ListEdgeFade.Alpha(0.9f) < 1f);

        using var f = new FlowHarness();
        f.LoadData();
        f.H.Game.Scenes.LoadScene(SceneNames.MENU);
        f.H.Frame(5);
        f.Input.MoveTo(new System.Numerics.Vector2(360, 700));
        f.Input.Scroll(-1.5f);
        f.H.Frame(40);
        var list = EngineObject.FindObjectOfType<MainMenuList>();
        var view = list.scroll.Viewport.CanvasRect;
        int cut = 0, whole = 0;
        foreach (var row in list.Listed())
        {
            var r = row.GetComponent<RectTransform>().CanvasRect;
            // A row without a CanvasGroup counts as opaque.
            float alpha = row.GetComponent<CanvasGroup>()?.Alpha ?? 1f;
            // A row flush with an edge counts as whole. Rows entirely outside the view match
            // neither branch and go unchecked.
            if (r.Y >= view.Y && r.YMax <= view.YMax) { whole++; Assert.Equal(1f, alpha); }
            else if (r.YMax > view.Y && r.Y < view.YMax) { cut++; Assert.True(alpha < 1f, $"{row.SongId} is cut by the edge and drawn at {alpha}"); }
        }
        // Without at least one row of each kind the loop would have proved nothing.
        Assert.True(cut > 0 && whole > 0, $"{cut} rows cut, {whole} whole");
    }
}
