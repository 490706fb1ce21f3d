using System.Numerics;
using Gw.ContentServer;
using Gw.Engine;
using Gw.Engine.UI;
using Xunit;
using Database;
using Glimmerway.Audio;
using Glimmerway.UI;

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

    /// <summary>
    /// Previews of many songs take the memory of two: each new one decodes into the buffer of the one before last,
    /// which falls silent; the last two stay (a return to the one before plays its kept clip).
    /// </summary>
    [Fact]
    public void PreviewsOfManySongsReuseTheMemoryOfTwo()
    {
        var bgm = f.Service<BgmController>();
        var ids = new[] { "gw-odetojoy", "gw-neonhorizon", "gw-ohsusanna", "gw-allthefamilytogether" };
        var clips = new List<Gw.Engine.Audio.AudioClip>();
        var buffers = new List<float[]>();
        foreach (var id in ids)
        {
            Tap(Middle(Element(id).title));
            Assert.True(f.Await(() => list.preview.Playing == id, gameSeconds: 2.0), $"no preview of {id}");
            clips.Add(bgm.Source.Clip);
            buffers.Add(bgm.Source.Clip.Data);
        }
        Assert.True(clips[0].IsRetired);
        Assert.True(clips[1].IsRetired);
        Assert.False(clips[2].IsRetired);
        Assert.False(clips[3].IsRetired);
        Assert.Empty(clips[0].Data);
        Assert.Same(buffers[0], buffers[2]);
        Assert.Same(buffers[1], buffers[3]);
        // Back to the one before: its clip, not a new decode.
        Tap(Middle(Element(ids[2]).title));
        Assert.True(f.Await(() => list.preview.Playing == ids[2], gameSeconds: 2.0));
        Assert.Same(clips[2], bgm.Source.Clip);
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

    private int PreviewLines(string state, string reason = null) => f.Trace.Lines.Count(l => l.Contains("\"event\":\"preview\"")
        && l.Contains($"\"state\":\"{state}\"") && (reason == null || l.Contains($"\"reason\":\"{reason}\"")));

    [Fact]
    public void TheSettingsOverlayEndsThePreviewTheCalibrationLowersTheMainMusicAndClosingRestartsNothing()
    {
        var bgm = f.Service<BgmController>();
        var song = Element("gw-odetojoy");
        Tap(Middle(song.title));
        Assert.True(f.Await(() => list.preview.Playing == song.SongId, gameSeconds: 1.0));
        f.H.Frame(30);
        EngineObject.FindObjectOfType<MainMenuUI>().OpenSetting();
        f.H.Frame(10);
        Assert.Null(list.preview.Playing);
        Assert.Equal(1, PreviewLines("stopped", "settings"));
        Assert.Equal("odetojoy.preview", bgm.Source.Clip.Name); // fading out, as when the highlight leaves it
        Assert.InRange(bgm.Source.Volume, 0.5f, 0.95f);

        // The calibration lowers the music while the preview still fades: the main music comes under it, lowered.
        var settings = EngineObject.FindObjectOfType<SettingUI>();
        settings.OpenCalibration(settings.calibration);
        f.H.Frame(40);
        Assert.Equal(("menu", true, true, false), (bgm.Source.Clip.Name, bgm.Source.Loop, bgm.IsPlaying, bgm.PreviewPending));
        Assert.Equal(CalibrationUI.BACKGROUND_MUSIC_VOLUME, bgm.Source.Volume, 3);
        settings.Close();
        f.H.Frame(90);
        Assert.Null(f.H.Game.Scenes.GetSceneByName(SceneNames.SETTINGS));
        Assert.Equal(("menu", 1f), (bgm.Source.Clip.Name, bgm.Source.Volume));

        // The pointer still rests on the song's title: closing the overlay is no highlight.
        f.H.Frame(60 * 3);
        Assert.Null(list.preview.Playing);
        Assert.Equal(1, PreviewLines("playing"));
        Assert.Equal("menu", bgm.Source.Clip.Name);
        Tap(Middle(song.title));
        Assert.True(f.Await(() => list.preview.Playing == song.SongId, gameSeconds: 1.0), "the next highlight previews again");
    }

    [Fact]
    public void APreviewOnItsWayWhenTheOverlayOpensNeverPlays()
    {
        var bgm = f.Service<BgmController>();
        var menu = f.Service<GlobalDataCenter>().BgmGameOver;
        bgm.CurrentMainBgm = menu;
        bgm.PlayFadeIn(menu, true);
        f.H.Frame(60);
        var song = Element("gw-saints");
        Tap(Middle(song.title));
        EngineObject.FindObjectOfType<MainMenuUI>().OpenSetting();
        // Time for the clip to come and decode (frames spent waiting on it are not counted).
        f.Await(() => false, gameSeconds: 3);
        Assert.Null(list.preview.Playing);
        Assert.Equal(0, PreviewLines("playing"));
        Assert.Equal(("menu", true, 1f), (bgm.Source.Clip.Name, bgm.IsPlaying, bgm.Source.Volume));
    }

    /// <summary>A player's song imported while the menu is open: a copy of a bundled score, with or without its recording beside it.</summary>
    private DataLinker Import(bool recording)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var folder = Path.Combine(f.H.Folder, "scores");
        Directory.CreateDirectory(folder);
        string score = Path.Combine(folder, "Holiday tape.mid");
        if (recording)
        {
            File.Copy(Path.Combine(content, "odetojoy.bin"), score);
            File.Copy(Path.Combine(content, "odetojoy.mp3"), Path.Combine(folder, "Holiday tape.mp3"));
        }
        else
        {
            var options = SongImporter.CommandLineOptions;
            options.SystemFonts = Array.Empty<string>();
            options.Env = _ => null;
            options.SoundFont = TinySoundFont.Write(Path.Combine(f.H.Folder, "tiny.sf2"));
            File.WriteAllBytes(score, ScoreInfoTests.Score(5));
        }
        var importer = f.Service<SongImporter>();
        importer.Enqueue(score, "drop");
        Assert.True(f.Await(() => importer.Songs.Count == 1, 30, 120));
        f.H.Frame(3);
        return Element(importer.Songs[0].id);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APlayersSongPreviewsItsOwnMusicFromAThirdOfTheWayInWithTheWholePreviewInside(bool recording)
    {
        var bgm = f.Service<BgmController>();
        var mine = Import(recording);
        Tap(Middle(mine.title));
        Assert.True(f.Await(() => list.preview.Playing == mine.SongId, gameSeconds: 1.0), "no preview within a second of the tap");
        var clip = bgm.Source.Clip;
        Assert.NotEqual("menu", clip.Name);
        float start = PreviewClips.StartOf(mine.Song, clip.Length);
        // Odetojoy's recording is long enough for a third; the short rendered score ends 21 s after its start.
        Assert.Equal(recording ? clip.Length / 3 : clip.Length - PreviewClips.PREVIEW_SPAN, start, 1);
        Assert.True(start > 1f);
        Assert.InRange(bgm.Source.Time, start, start + 0.2f);
        Assert.Single(f.Trace.Lines, l => l.Contains("\"state\":\"playing\"") && l.Contains($"\"start\":{start.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
        Assert.True(clip.DecodedSamples >= Math.Min(clip.LengthSamples, (int)((start + PreviewClips.PREVIEW_SPAN) * 44100)));

        // Faded in, heard to its end, faded out; the main music comes back.
        f.H.Frame(60);
        Assert.Equal((clip, 1f), (bgm.Source.Clip, bgm.Source.Volume));
        f.H.Frame(60 * 17);
        Assert.Equal((clip, 1f), (bgm.Source.Clip, bgm.Source.Volume));
        Assert.InRange(bgm.Source.Time, start + 17.5f, start + 18.5f);
        Assert.True(f.Await(() => list.preview.Playing == null, gameSeconds: 2.5));
        f.H.Frame(90);
        Assert.Equal(("menu", 1f), (bgm.Source.Clip.Name, bgm.Source.Volume));
        Assert.Equal(1, PreviewLines("ended", "done"));
    }

    [Fact]
    public void RemovingThePlayersSongWhosePreviewPlaysEndsThePreview()
    {
        var bgm = f.Service<BgmController>();
        var mine = Import(recording: true);
        Tap(Middle(mine.title));
        Assert.True(f.Await(() => list.preview.Playing == mine.SongId, gameSeconds: 1.0));
        Assert.True(f.Service<SongImporter>().Remove(mine.SongId));
        f.H.Frame(90);
        Assert.Null(list.preview.Playing);
        Assert.Equal(1, PreviewLines("stopped", "removed"));
        Assert.Equal(("menu", true, 1f), (bgm.Source.Clip.Name, bgm.IsPlaying, bgm.Source.Volume));
    }
}
