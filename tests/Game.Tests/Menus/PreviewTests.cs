using System.Numerics;
using Gw.ContentServer;
using Gw.Engine;
using Gw.Engine.UI;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>What highlights a song for its preview, in the real menu scene with the bundled content on loopback.</summary>
public sealed class PreviewTests : IAsyncLifetime
{
    private ContentServerHost server;
    private FlowHarness f;
    private MainMenuList list;

    public async Task InitializeAsync()
    {
        server = await ContentServerHost.StartAsync(Path.Combine(AppContext.BaseDirectory, "content"));
        f = new FlowHarness(server.BaseUrl);
        f.LoadData();
        f.H.Game.Scenes.LoadScene(SceneNames.MENU);
        f.H.Frame(5);
        list = EngineObject.FindObjectOfType<MainMenuList>();
    }

    public async Task DisposeAsync()
    {
        f.Dispose();
        await server.DisposeAsync();
    }

    private DataLinker Element(string id) => list.Listed().Single(l => l.SongId == id);

    private static Vector2 Middle(Component c) => c.GetComponent<RectTransform>().CanvasRect.Center;

    private List<string> Highlights(string source) =>
        f.Trace.Lines.Where(l => l.Contains("\"event\":\"highlight\"") && l.Contains($"\"source\":\"{source}\"")).ToList();

    private void Tap(Vector2 at)
    {
        f.Input.MoveTo(at);
        f.H.Frame();
        f.Input.Press();
        f.H.Frame();
        f.Input.Release();
        f.H.Frame();
    }

    [Fact]
    public void ATapOnTheTitleHighlightsAndPreviewsTheSongWhileATapOnItsPlayControlStartsItWithoutAPreview()
    {
        var odeToJoy = Element("gw-odetojoy");
        Tap(Middle(odeToJoy.title));
        Assert.Same(odeToJoy, list.Highlighted);
        Assert.Single(Highlights("tap"));
        Assert.True(f.Await(() => list.preview.Playing == "gw-odetojoy", gameSeconds: 1.0), "no preview within a second of the tap");
        var bgm = f.Service<BgmController>();
        Assert.Equal("odetojoy.preview", bgm.Source.Clip.Name);

        var neon = Element("gw-neonhorizon");
        Tap(Middle(neon.btnPlay));
        Assert.True(neon.Starting);
        Assert.False(bgm.IsPlaying);
        Assert.Null(list.preview.Playing);
        Assert.Single(Highlights("tap")); // the play control took the tap
        f.H.Frame(60);
        Assert.False(bgm.IsPlaying);
    }

    [Fact]
    public void APreviewEndsAfterItsTwentySecondsAndTheMenuMusicFadesBackIn()
    {
        var bgm = f.Service<BgmController>();
        var song = Element("gw-ohsusanna");
        Tap(Middle(song.artist));
        Assert.True(f.Await(() => list.preview.Playing == song.SongId, gameSeconds: 1.0));
        f.H.Frame(60 * 18);
        Assert.Equal("ohsusanna.preview", bgm.Source.Clip.Name); // 19 s heard
        Assert.True(f.Await(() => list.preview.Playing == null, gameSeconds: 2.5));
        Assert.Single(f.Trace.Lines, l => l.Contains("\"state\":\"ended\""));
        f.H.Frame(60);
        // The new player had no main music: the menu's comes back, looping.
        Assert.Equal(("menu", true, true, 1f), (bgm.Source.Clip.Name, bgm.Source.Loop, bgm.IsPlaying, bgm.Source.Volume));
        Assert.Same(song, list.Highlighted); // the highlight stays; it does not start the preview again
        f.H.Frame(60);
        Assert.Null(list.preview.Playing);
    }

    [Fact]
    public void ThePointerHighlightsASongOnlyAfterRestingOnItFourTenthsOfASecond()
    {
        var bgm = f.Service<BgmController>();
        // The pointer that lay over the list when the menu opened has not moved: it highlights nothing.
        f.H.Frame(60);
        Assert.Empty(Highlights("hover"));

        var a = Element("gw-odetojoy");
        var b = Element("gw-neonhorizon");
        f.Input.MoveTo(Middle(a.title));
        f.H.Frame(18); // 0.3 s
        f.Input.MoveTo(Middle(b.artist));
        f.H.Frame(20); // 0.33 s
        Assert.Empty(Highlights("hover"));
        f.H.Frame(6);
        Assert.Same(b, list.Highlighted);
        Assert.Single(Highlights("hover"));
        Assert.True(f.Await(() => list.preview.Playing == b.SongId, gameSeconds: 1.0));

        // The keys move the highlight away: the pointer still resting on b does not take it back.
        f.Input.TapKey(KeyCode.DownArrow);
        f.H.Frame(90);
        Assert.NotSame(b, list.Highlighted);
        Assert.Single(Highlights("hover"));
        Assert.Equal(list.Highlighted.SongId, list.preview.Playing);

        // While the button is held (a drag of the list may follow) resting there previews nothing; let go
        // without moving, it was a tap on the song.
        f.Input.MoveTo(Middle(a.title));
        f.Input.Press();
        f.H.Frame(60);
        Assert.Single(Highlights("hover"));
        Assert.Empty(Highlights("tap"));
        f.Input.Release();
        f.H.Frame(30);
        Assert.Single(Highlights("hover"));
        Assert.Single(Highlights("tap"));
        Assert.Same(a, list.Highlighted);
        Assert.True(f.Await(() => list.preview.Playing == a.SongId, gameSeconds: 1.0));
        Assert.True(bgm.IsPlaying);
    }

    [Fact]
    public void ThePointerOnTheSongTheListOpenedOnPreviewsIt()
    {
        var first = list.Highlighted;
        Assert.Null(list.preview.Playing); // opening on it plays nothing
        f.Input.MoveTo(Middle(first.title));
        f.H.Frame(30);
        Assert.Same(first, list.Highlighted);
        Assert.Single(Highlights("hover"));
        Assert.True(f.Await(() => list.preview.Playing == first.SongId, gameSeconds: 1.0));
        f.H.Frame(60);
        Assert.Single(Highlights("hover")); // still resting there: no second highlight
    }

    [Fact]
    public void WhenNoVideoUnlocksTheSongTheMenuMusicComesBackAndTheListPreviewsAgain()
    {
        Vorin.Services.AdManager.Provider = new ScriptedAds { Rewarded = ScriptedAds.Outcome.Fail };
        var bgm = f.Service<BgmController>();
        var locked = Element("gw-drunkensailor");
        Tap(Middle(locked.title));
        Assert.True(f.Await(() => list.preview.Playing == locked.SongId, gameSeconds: 1.0));
        Tap(Middle(locked.btnAd));
        Assert.False(bgm.IsPlaying);
        Assert.Null(list.preview.Playing);
        Assert.True(f.Await(() => EngineObject.FindObjectOfType<MessageBox>() != null, gameSeconds: 5));
        // The music brought back is the menu's, looping, not the preview's clip without its timer.
        Assert.Equal(("menu", true), (bgm.Source.Clip.Name, bgm.Source.Loop));
        Assert.True(f.Await(() => EngineObject.FindObjectsOfType<MessageBox>().Any(b => !b.IsClosing && b.titleText.Value == DataLinker.ERROR_TITLE), gameSeconds: 2));
        EngineObject.FindObjectsOfType<MessageBox>().First(b => !b.IsClosing && b.titleText.Value == DataLinker.ERROR_TITLE).OkButtonClicked();
        Assert.True(f.Await(() => EngineObject.FindObjectOfType<MessageBox>() == null, gameSeconds: 2));
        var other = Element("gw-odetojoy");
        Tap(Middle(other.title));
        Assert.True(f.Await(() => list.preview.Playing == other.SongId, gameSeconds: 1.0), "the list previews nothing after the refused video");
    }
}
