/*
 * Runs the real loading scene against loopback servers that fail, stall or send bad files, and
 * checks where it ends: gameplay, the menu or an error box. A test usually picks the server's
 * behaviour, points a FlowHarness at its URL, puts files from an "earlier download" into the
 * harness's folder, and only then calls StartSong. Nothing moves until frames are stepped, so
 * Await drives the game until a scene or box appears. The results are read from the live
 * MessageBox, the active scene, the server's request list, the files on disk and the JSON lines of
 * the trace.
 */
using Gw.Engine;
using Xunit;
using Database;
using Glimmerway.Audio;

namespace Glimmerway.Tests;

public class LoadingFlowTests
{
    /// <summary>
    /// Song and target screen go through the shared GlobalDataCenter, so both are set before the
    /// scene is loaded, and after LoadData has filled the tables. No frame is stepped here: the
    /// caller has to Await the outcome, and any file the scene should find on disk must be copied
    /// before this call.
    /// </summary>
    private static void StartSong(FlowHarness f, string song, GlobalDataCenter.ScreenType screen)
    {
        f.LoadData();
        var dc = f.Service<GlobalDataCenter>();
        dc.CurrentSongId = song;
        dc.CurrentScreen = screen;
        f.H.Game.Scenes.LoadScene(SceneNames.LOADING);
    }

    /// <summary>
    /// Status 0 is this test's own mark for a server that cannot be reached; any other value is the
    /// HTTP status sent back. The two cases must show different texts but offer the same ways out.
    /// </summary>
    [Theory]
    [InlineData(0)]      // server down
    [InlineData(404)]
    public void AFailedMusicDownloadSaysWhatFailedThenGoesToTheMenuWithItsMusic(int status)
    {
        // For status 0 the server still exists, but the URL below names a closed port instead, so
        // the connection itself fails and no status is ever received.
        using var server = new TinyHttpServer { Status = status == 0 ? 200 : status };
        string url = status == 0 ? $"http://127.0.0.1:{TinyHttpServer.ClosedPort()}/Glimmerway/" : server.Url("Glimmerway/");
        using var f = new FlowHarness(url);
        StartSong(f, "gw-odetojoy", GlobalDataCenter.ScreenType.Level);
        MessageBox box = null;
        // The condition assigns box as a side effect, so once Await succeeds the box it found is
        // ready for the checks below.
        Assert.True(f.Await(() => (box = EngineObject.FindObjectOfType<MessageBox>()) != null));
        Assert.Equal("Error", box.titleText.Value);
        Assert.Equal(status == 0 ? LoadingScreen.SONG_UNREACHABLE : LoadingScreen.SONG_SERVER_ERROR, box.contentText.Value);
        // OK leaves, TRY AGAIN beside it fetches again; Esc is a way out, not a second try.
        Assert.Equal(MessageBoxType.YesNoButton, box.BoxType);
        Assert.Equal(LoadingScreen.TRY_AGAIN, box.cancelBtn.GetComponentInChildren<Gw.Engine.UI.Text>().Value);
        Assert.True(box.BackPressesOk);
        Assert.False(File.Exists(Path.Combine(f.H.Folder, "odetojoy.mp3")));
        box.OkButtonClicked();
        // Ten game seconds are at most 600 counted frames, so a box that closes without leaving
        // for the menu fails here rather than hanging.
        Assert.True(f.Await(() => f.ActiveScene == SceneNames.MENU, 10));
        var bgm = f.Service<BgmController>();
        Assert.True(bgm.IsPlaying);
        // With no song to play, the menu falls back to the BgmGameOver clip. Assert.Same compares
        // the object, so another clip with the same content would not pass.
        Assert.Same(f.Service<GlobalDataCenter>().BgmGameOver, bgm.Source.Clip);
        Assert.Contains(f.Trace.Lines, l => l.Contains("\"event\":\"box\"") && l.Contains("\"title\":\"Error\""));
    }

    [Fact]
    public void TryAgainFetchesTheSongAgainAndEscapeThenLeaves()
    {
        using var server = new TinyHttpServer { Status = 500 };
        using var f = new FlowHarness(server.Url("Glimmerway/"));
        StartSong(f, "gw-odetojoy", GlobalDataCenter.ScreenType.Level);
        MessageBox box = null;
        Assert.True(f.Await(() => (box = EngineObject.FindObjectOfType<MessageBox>()) != null));
        // One request when the box appears: the failed music is not retried unasked, and the score
        // is not requested after it.
        Assert.Single(server.Requests);
        box.CancelButtonClicked();
        // The first box may still be closing while the second fetch runs, so finding any box is
        // not enough. The wait ends only for a box that is not closing and is not the first one,
        // with two requests counted.
        Assert.True(f.Await(() => server.Requests.Count == 2 && EngineObject.FindObjectOfType<MessageBox>() is { IsClosing: false } again && again != box));
        Assert.Equal(SceneNames.LOADING, f.ActiveScene);
        f.Input.TapKey(KeyCode.Escape);
        Assert.True(f.Await(() => f.ActiveScene == SceneNames.MENU, 10));
        // Still two requests after leaving, so Escape did not count as another TRY AGAIN, which
        // would have made a third.
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void AFailedScoreDownloadGoesOnWithTheScoreOnDisk()
    {
        // The server has the music but no score; a score from an earlier download is on disk.
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        // Only names ending in .mp3 are served, so the request for odetojoy.bin is refused while
        // the music arrives normally.
        using var server = new ScriptedFileServer(root, allow: name => name.EndsWith(".mp3"));
        using var f = new FlowHarness(server.BaseUrl);
        File.Copy(Path.Combine(root, "odetojoy.bin"), Path.Combine(f.H.Folder, "odetojoy.bin"));
        StartSong(f, "gw-odetojoy", GlobalDataCenter.ScreenType.Level);
        Assert.True(f.Await(() => f.ActiveScene == SceneNames.GAMEPLAY, 30));
        var status = f.Trace.Lines.Where(l => l.Contains("\"event\":\"status\"")).ToList();
        // Exactly three steps in a fixed order: music, score, import. The refused score neither
        // repeats its step nor stops the import that follows.
        Assert.Equal(3, status.Count);
        Assert.Contains("fetching song", status[0]);
        Assert.Contains("fetching level data", status[1]);
        Assert.Contains("importing music", status[2]);
        // The server never gave out a score, so these notes can only come from the copy placed on
        // disk above.
        Assert.True(f.Service<ContentReader>().NoteSheet.Count > 0);
    }

    [Fact]
    public void ReturningToTheMenuWithACachedSongDownloadsNothingAndPlaysItOnce()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        using var server = new ScriptedFileServer(root, allow: _ => true);
        using var f = new FlowHarness(server.BaseUrl);
        File.Copy(Path.Combine(root, "odetojoy.mp3"), Path.Combine(f.H.Folder, "odetojoy.mp3"));
        StartSong(f, "gw-odetojoy", GlobalDataCenter.ScreenType.Menu);
        Assert.True(f.Await(() => f.ActiveScene == SceneNames.MENU, 30));
        // Not even the score is asked for: on the way to the menu the cached music is enough.
        Assert.Empty(server.Requests);
        var bgm = f.Service<BgmController>();
        Assert.True(bgm.IsPlaying);
        Assert.False(bgm.Source.Loop);
        Assert.Equal("odetojoy", bgm.Source.Clip.Name);
    }

    [Fact]
    public void TheMenuWithoutASongOpensAfterASecondAndAFade()
    {
        using var f = new FlowHarness();
        f.LoadData();
        // No song id is set after LoadData, which is what selects the path without a song;
        // StartSong is not used because it would set one.
        f.Service<GlobalDataCenter>().CurrentScreen = GlobalDataCenter.ScreenType.Menu;
        f.H.Game.Scenes.LoadScene(SceneNames.LOADING);
        f.H.Frame();
        // The clock is read one frame after the load request, so the range below measures the
        // loading scene's own time.
        double loaded = f.H.Game.Time.TimeAsDouble;
        Assert.True(f.Await(() => f.ActiveScene == SceneNames.MENU, 5));
        // One second of waiting plus the fade comes to about two seconds. The 0.1 s of slack is
        // about six frames at 60 a second.
        Assert.InRange(f.H.Game.Time.TimeAsDouble - loaded, 2.0, 2.1);
        Assert.DoesNotContain(f.Trace.Lines, l => l.Contains("\"event\":\"status\""));
    }

    [Fact]
    public void TheTestSongIsNeverDownloaded()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        using var server = new ScriptedFileServer(root, allow: _ => true);
        using var f = new FlowHarness(server.BaseUrl);
        // Both music and score are put on disk first. The server would hand out either, so an
        // empty request list shows that the game did not ask, not that it was refused.
        foreach (var ext in new[] { ".mp3", ".bin" })
            File.Copy(Path.Combine(root, "testpattern" + ext), Path.Combine(f.H.Folder, "testpattern" + ext));
        StartSong(f, "gw-testpattern", GlobalDataCenter.ScreenType.Level);
        Assert.True(f.Await(() => f.ActiveScene == SceneNames.GAMEPLAY, 30));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void AStalledScoreDownloadTimesOutAndGoesOnWithTheScoreOnDisk()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        // Only the score stalls; the music comes through whole, so the flow gets past the step
        // whose failure would bring up the error box.
        using var server = new ScriptedFileServer(root, allow: _ => true,
            fault: name => name.EndsWith(".bin") ? ScriptedFileServer.Fault.StallHalfway : ScriptedFileServer.Fault.None);
        using var f = new FlowHarness(server.BaseUrl);
        File.Copy(Path.Combine(root, "odetojoy.bin"), Path.Combine(f.H.Folder, "odetojoy.bin"));
        StartSong(f, "gw-odetojoy", GlobalDataCenter.ScreenType.Level);
        Assert.True(f.Await(() => f.ActiveScene == SceneNames.GAMEPLAY, 40), $"stuck on '{LastStatus(f)}'");
        // Reaching gameplay alone could also follow from a plain refusal. This line ties the
        // outcome to the time-out of the score's own download.
        Assert.Contains(f.Trace.Lines, l => l.Contains("\"event\":\"download\"") && l.Contains("odetojoy.bin") && l.Contains(DownloadHelper.ERROR_TIMEOUT));
        Assert.True(f.Service<ContentReader>().NoteSheet.Count > 0);
    }

    [Fact]
    public void AServerThatNeverAnswersEndsInTheTimeoutBox()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        using var server = new ScriptedFileServer(root, allow: _ => true, fault: _ => ScriptedFileServer.Fault.Silent);
        using var f = new FlowHarness(server.BaseUrl);
        StartSong(f, "gw-odetojoy", GlobalDataCenter.ScreenType.Level);
        MessageBox box = null;
        Assert.True(f.Await(() => (box = EngineObject.FindObjectOfType<MessageBox>()) != null, 30), $"stuck on '{LastStatus(f)}'");
        // A server that accepts but stays silent gets the same text as one that refuses the
        // connection, not the text for an error status.
        Assert.Equal(LoadingScreen.SONG_UNREACHABLE, box.contentText.Value);
        box.OkButtonClicked();
        Assert.True(f.Await(() => f.ActiveScene == SceneNames.MENU, 10));
    }

    /// <summary>
    /// Three kinds of bad music which the server delivers successfully, so the download itself
    /// succeeds and the fault has to be noticed afterwards.
    /// </summary>
    [Theory]
    [InlineData("truncated")]   // the first fifth of the real file: it decodes, but ends long before the notes
    [InlineData("html")]        // a page served in its place
    [InlineData("empty")]
    public void MusicThatCannotBePlayedEndsInTheErrorBoxAndStoresNothing(string kind)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        // A fresh name for each case keeps the cases and any leftovers of earlier runs from
        // sharing a folder.
        var root = Path.Combine(Path.GetTempPath(), "gw-badmusic-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var mp3 = File.ReadAllBytes(Path.Combine(content, "odetojoy.mp3"));
            // The cut uses integer division: a file of 1,000,003 bytes would keep its first
            // 200,000. Any kind other than the two named falls through to the empty file.
            File.WriteAllBytes(Path.Combine(root, "odetojoy.mp3"), kind switch
            {
                "truncated" => mp3[..(mp3.Length / 5)],
                "html" => System.Text.Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body>Not here</body></html>"),
                _ => Array.Empty<byte>(),
            });
            // The score is the good one, so only the music can be the cause of the box.
            File.Copy(Path.Combine(content, "odetojoy.bin"), Path.Combine(root, "odetojoy.bin"));
            using var server = new ScriptedFileServer(root, allow: _ => true);
            using var f = new FlowHarness(server.BaseUrl);
            StartSong(f, "gw-odetojoy", GlobalDataCenter.ScreenType.Level);
            MessageBox box = null;
            // Gameplay also ends the wait, so a wrongly accepted file fails at once on the null
            // check below instead of using up the whole budget.
            Assert.True(f.Await(() => (box = EngineObject.FindObjectOfType<MessageBox>()) != null || f.ActiveScene == SceneNames.GAMEPLAY, 30),
                $"stuck on '{LastStatus(f)}'");
            Assert.NotNull(box);
            Assert.Equal("Error", box.titleText.Value);
            Assert.Equal(LoadingScreen.SONG_DAMAGED, box.contentText.Value);
            box.OkButtonClicked();
            Assert.True(f.Await(() => f.ActiveScene == SceneNames.MENU, 10));
            // Scenes lists every scene loaded since boot, so this also catches a short pass
            // through gameplay that the active scene would no longer show.
            Assert.DoesNotContain(SceneNames.GAMEPLAY, f.Scenes);
            var data = f.Service<DataStore>().PlayerData;
            // A failed load must not count as play: no level record, no progression and no save
            // file written.
            Assert.Empty(data.LevelRecords);
            Assert.Equal(0, data.Progression);
            Assert.False(File.Exists(Path.Combine(f.H.Folder, "gwsvg.bakf")));
            // The unplayable copy is not kept as the menu's cache.
            Assert.False(File.Exists(Path.Combine(f.H.Folder, "odetojoy.mp3")));
        }
        finally
        {
            // The server and the harness are declared inside the try block, so both are disposed
            // before this runs. A folder that still cannot be deleted is left behind rather than
            // hiding the test's own result.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The music is good here and the score is the faulty part, yet the player sees the same
    /// SONG_DAMAGED text. The log line is what shows that the failure came from reading the level.
    /// </summary>
    [Fact]
    public void AScoreWithoutNotesEndsInTheErrorBoxAfterTheFailureLine()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var root = Path.Combine(Path.GetTempPath(), "gw-nonotes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.Copy(Path.Combine(content, "odetojoy.mp3"), Path.Combine(root, "odetojoy.mp3"));
            // A well-formed file with one empty track: no tab yields a note.
            File.WriteAllBytes(Path.Combine(root, "odetojoy.bin"), new byte[]
            {
                (byte)'M', (byte)'T', (byte)'h', (byte)'d', 0, 0, 0, 6, 0, 1, 0, 1, 0, 96,
                (byte)'M', (byte)'T', (byte)'r', (byte)'k', 0, 0, 0, 4, 0, 0xFF, 0x2F, 0,
            });
            using var server = new ScriptedFileServer(root, allow: _ => true);
            using var f = new FlowHarness(server.BaseUrl);
            StartSong(f, "gw-odetojoy", GlobalDataCenter.ScreenType.Level);
            MessageBox box = null;
            Assert.True(f.Await(() => (box = EngineObject.FindObjectOfType<MessageBox>()) != null, 30), $"stuck on '{LastStatus(f)}'");
            Assert.Equal(LoadingScreen.SONG_DAMAGED, box.contentText.Value);
            Assert.True(f.H.Logged("[ContentReader]: >>>>>>>>Level load failed<<<<<<<"));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Used in failure messages to name the step where loading stopped. The message is built after
    /// Await has returned, so it shows the last status at the end of the wait; it is built on
    /// success too, hence the fallback for a trace without any status.
    /// </summary>
    private static string LastStatus(FlowHarness f) =>
        f.Trace.Lines.LastOrDefault(l => l.Contains("\"event\":\"status\"")) ?? "(no status)";
}
