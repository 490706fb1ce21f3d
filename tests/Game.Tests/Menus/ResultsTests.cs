/*
 * Opens the results screen over a hand-made score record, presses its buttons or keys, and checks
 * what follows in the widgets, the requested ads, the trace events, the balance in memory and the
 * save on disk. Rig puts the record, song and screen type into GlobalDataCenter before it loads
 * the scene, and each test then steps frames or awaits a condition. The balance starts at 100 and
 * a record's reward is 12 unless a test gives another, which is where 112 and 400 come from. The
 * last test plays a whole scripted autoplay session and takes its expected values from the record
 * that run traced.
 */
using Gw.Engine;
using Vorin.Services;
using Xunit;
using Database;
using Glimmerway.UI;

namespace Glimmerway.Tests;

/// <summary>The results screen over a record of the test's making, and after a whole autoplay run.</summary>
public class ResultsTests
{
    /// <summary>
    /// Owns the harness, so each test holds it in a using. It hands its own ScriptedAds to
    /// AdManager before the scene loads, so that the requests the screen makes can be read back
    /// from Ads.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly FlowHarness F;
        public readonly ScriptedAds Ads = new();
        public GameOverUI Ui;

        public Rig(GameplayModel.ScoreRecord record, GlobalDataCenter.ScreenType screen = GlobalDataCenter.ScreenType.Level, string song = "gw-odetojoy",
            Database.Objects.SongData extra = null, string dataFolder = null)
        {
            F = new FlowHarness(dataFolder: dataFolder);
            F.LoadData();
            // The extra song joins the database before CurrentSongId is set and the scene loads,
            // so a test can open the results on it.
            if (extra != null) F.Service<GameDatabase>().AddSong(extra);
            AdManager.Provider = Ads;
            var dc = F.Service<GlobalDataCenter>();
            dc.CurrentSongId = song;
            dc.CurrentScreen = screen;
            dc.GameRecord = record;
            F.H.Game.Scenes.LoadScene(SceneNames.GAME_OVER);
            F.H.Frame(2);
            Ui = EngineObject.FindObjectOfType<GameOverUI>();
        }

        public DataStore Store => F.Service<DataStore>();
        /// <summary>
        /// Matches the raw text of a trace line with the closing quote included, so "credit" does
        /// not also find a longer event name that begins with it.
        /// </summary>
        public IEnumerable<string> Events(string name) => F.Trace.Lines.Where(l => l.Contains($"\"event\":\"{name}\""));
        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Good is derived as maxCombo - perfect, so perfect must not exceed maxCombo: 100 and 98 give
    /// Good = 2. The counts need not add up to the notes, which lets a case pair a full-length
    /// combo with a miss.
    /// </summary>
    private static GameplayModel.ScoreRecord Record(int notes, int maxCombo, int perfect, int miss, int stars, int divovez = 12) => new()
    {
        nNotes = notes, MaxCombo = maxCombo, Perfect = perfect, Good = maxCombo - perfect, Miss = miss, Stars = stars,
        CatchedNotes = notes - miss, Score = 123456, Divovez = divovez,
    };

    /// <summary>
    /// The cases walk down the order of precedence. Combo 99 of 100 is one short of the chart, so
    /// the three stars name the run; with two stars nothing does. In the empty chart the combo
    /// equals the note count, 0 = 0, and still earns no title.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 100, 0, 3, "ALL PERFECT")]
    [InlineData(100, 100, 98, 0, 3, "FULL COMBO")]
    // A combo as long as the chart that still counted a miss is named by its combo.
    [InlineData(100, 100, 100, 1, 3, "FULL COMBO")]
    [InlineData(100, 99, 99, 1, 3, "ALL STAR")]
    [InlineData(100, 60, 60, 40, 2, "")]
    [InlineData(0, 0, 0, 0, 0, "")]
    public void TheAchievementFollowsTheComboThenTheStars(int notes, int maxCombo, int perfect, int miss, int stars, string title)
    {
        Assert.Equal(title, GameOverUI.Achievement(Record(notes, maxCombo, perfect, miss, stars)));
    }

    [Theory]
    [InlineData(12, true)]
    [InlineData(0, false)]   // five times nothing is no offer
    public void TheTimesFiveOfferShowsOnlyOnAReward(int divovez, bool offered)
    {
        using var rig = new Rig(Record(100, 40, 30, 60, 1, divovez));
        Assert.Equal(offered, rig.Ui.x5Btn.ActiveSelf);
        // The offer and the try-again object take turns: whichever way the reward goes, exactly
        // one of them is active.
        Assert.Equal(!offered, rig.Ui.tryAgain.ActiveSelf);
        // The argument true lets the search reach the label while tryAgain is inactive, as it is
        // in the case with a reward of 12.
        Assert.Equal(GameOverUI.TRY_AGAIN, rig.Ui.tryAgain.GetComponentInChildren<Gw.Engine.UI.Text>(true).Value);
    }

    [Fact]
    public void TheScreenShowsTheRunAndItsAchievementFrameOneSecondLater()
    {
        using var rig = new Rig(Record(100, 100, 98, 0, 3));
        var ui = rig.Ui;
        Assert.Equal("Ode to Joy", ui.title.Value);
        Assert.Equal("FULL COMBO", ui.achievementTitle.Value);
        Assert.False(ui.achievementFrame.ActiveSelf);
        Assert.True(ui.retryBtn.ActiveSelf && ui.x5Btn.ActiveSelf && ui.levelRec.GameObject.ActiveSelf && !ui.tutorialNext.ActiveSelf);
        // The recommendation must be some other song than the one just played.
        Assert.NotEqual("gw-odetojoy", ui.levelRec.SongId);
        // With the two frames Rig has already stepped this makes 54, and the frame is still
        // hidden. Ten more make 64 and it shows, so the two checks bracket the moment it appears.
        rig.F.H.Frame(52);
        Assert.False(ui.achievementFrame.ActiveSelf);
        rig.F.H.Frame(10);
        Assert.True(ui.achievementFrame.ActiveSelf);
        // Score and stars are read only after 60 further frames; nothing is asked of their values
        // before that. Three stars must then fill the bar completely.
        rig.F.H.Frame(60);
        Assert.Equal("123456", ui.score.Value);
        Assert.Equal(1f, ui.stars.FillAmount);
        Assert.Equal(new[] { "100", "98", "2", "0" }, new[] { ui.combo.Value, ui.perfect.Value, ui.good.Value, ui.miss.Value });
    }

    [Fact]
    public void TwoEarnedVideosMultiplyTheRewardTwiceAndTheMenuGetsTheProduct()
    {
        using var rig = new Rig(Record(100, 60, 60, 40, 2));
        var x5 = rig.Ui.x5Btn.GetComponent<Gw.Engine.UI.Button>();
        // The reward shown goes 12, 60, 300, each video multiplying the result of the one before,
        // not the first amount. Leaving then adds 300 to the 100 in the store, which gives 400.
        Assert.Equal("12", rig.Ui.collectedDivovez.Value);
        x5.Press();
        Assert.Equal("60", rig.Ui.collectedDivovez.Value);
        rig.F.H.Frame(30);
        x5.Press();
        Assert.Equal("300", rig.Ui.collectedDivovez.Value);
        // The ad type reads X2diamond though the amount grows fivefold, so the factor cannot be
        // taken from this name.
        Assert.All(rig.Ads.RewardedRequests, r => Assert.Equal((FirebaseManager.AdContext_Screen.result_game, FirebaseManager.AdContext_Type.X2diamond), (r.request.Screen, r.request.Type)));
        Assert.Equal(100, rig.Store.PlayerData.Divovez); // nothing is credited before leaving
        rig.F.H.Frame(30);
        rig.Ui.MainMenu();
        rig.Ui.MainMenu(); // a second press while leaving does nothing
        Assert.True(rig.F.Await(() => rig.F.ActiveScene == SceneNames.LOADING, 10));
        Assert.Equal(400, rig.Store.PlayerData.Divovez);
        // One credit event and one interstitial show that the second MainMenu call neither paid
        // the reward again nor asked for another ad.
        Assert.Single(rig.Events("credit"));
        Assert.Single(rig.Ads.Interstitials);
        Assert.Equal(FirebaseManager.AdContext_Screen.result_game, rig.Ads.Interstitials[0].request.Screen);
        Assert.Equal(GlobalDataCenter.ScreenType.Menu, rig.F.Service<GlobalDataCenter>().CurrentScreen);
        // The menu is loaded directly, without waiting for the loading scene to lead there, to see
        // that it shows the new balance.
        rig.F.H.Game.Scenes.LoadScene(SceneNames.MENU);
        rig.F.H.Frame(2);
        Assert.Equal("400", EngineObject.FindObjectOfType<MainMenuUI>().divovez.Value);
        Assert.Equal(400, PlayerDataFile.Decode(File.ReadAllBytes(DataStore.SaveFilePath)).Divovez);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheVideoAndTheInterstitialOfAPlayersSongAskForALocalSong(bool imported)
    {
        var mine = SongImporter.Record(new SongImporter.Entry { id = "my-00000000000000aa", title = "demo", artist = "Me" }, 0);
        // The imported song is in the database in both cases and only the current song differs.
        // The flag in the ad requests must therefore follow the song played, not the mere presence
        // of an import.
        using var rig = new Rig(Record(100, 60, 60, 40, 2), song: imported ? mine.Id : "gw-odetojoy", extra: mine);
        rig.Ui.x5Btn.GetComponent<Gw.Engine.UI.Button>().Press();
        rig.F.H.Frame(30);
        rig.Ui.MainMenu();
        Assert.True(rig.F.Await(() => rig.F.ActiveScene == SceneNames.LOADING, 10));
        var asked = rig.Ads.RewardedRequests.Concat(rig.Ads.Interstitials).Select(a => a.request).ToList();
        // One rewarded video from the x5 button and one interstitial from leaving. Checking the
        // count first makes sure both kinds are covered by the check below.
        Assert.Equal(2, asked.Count);
        Assert.All(asked, a => Assert.Equal((imported, imported ? mine.Id : "gw-odetojoy"), (a.IsLocalSong, a.SongId)));
    }

    [Fact]
    public void TheTutorialsResultsThankThePlayerAndLeaveANewPlayerSavedWithoutAnInterstitial()
    {
        using var rig = new Rig(Record(91, 91, 91, 0, 3, divovez: 9), GlobalDataCenter.ScreenType.Tutorial, "gw-allthefamilytogether");
        // Progress and a level record are planted after the scene has opened, so that the zeros
        // read from the save at the end prove that leaving cleared them.
        rig.Store.PlayerData.Progression = 1;
        rig.Store.PlayerData.LevelRecords["gw-allthefamilytogether"] = new Database.Objects.LevelRecord { Stars = 3, Medal = 3 };
        var ui = rig.Ui;
        Assert.Equal(("Tutorial", "Thank you for playing"), (ui.title.Value, ui.artist.Value));
        Assert.False(ui.retryBtn.ActiveSelf || ui.x5Btn.ActiveSelf || ui.levelRec.GameObject.ActiveSelf);
        // The suggestion's place is not left empty: it says what comes next.
        Assert.True(ui.tutorialNext.ActiveSelf);
        // Keys: R does nothing in the tutorial; Enter goes to the menu.
        rig.F.Input.TapKey(KeyCode.R);
        rig.F.H.Frame(3);
        Assert.False(ui.Leaving);
        rig.F.Input.TapKey(KeyCode.Return);
        Assert.True(rig.F.Await(() => rig.F.ActiveScene == SceneNames.LOADING, 10));
        Assert.Equal(GlobalDataCenter.ScreenType.Menu, rig.F.Service<GlobalDataCenter>().CurrentScreen);
        Assert.Empty(rig.Ads.Interstitials);
        var saved = PlayerDataFile.Decode(File.ReadAllBytes(DataStore.SaveFilePath));
        // The balance is 100 and not 109: the tutorial's reward of 9 is not added to the new
        // player's save.
        Assert.Equal((100, 0, 0, 0), (saved.Divovez, saved.Progression, saved.LevelRecords.Count, saved.UnlockedLevels.Count));
    }

    [Fact]
    public void ADiskFullAtTheResultsSaysSoKeepsTheOldSaveAndTheNextSaveCarriesTheRun()
    {
        // On other systems the test returns here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // A real full disk where a tmpfs can be mounted; elsewhere the disk's refusal of the save's bytes.
        using var disk = Disks.MountProblem == null ? Disks.Mount.Tmpfs(8 << 20) : null;
        var data = disk != null ? Path.Combine(disk.Path, "data") : Disks.NewFolder("fullsave");
        // Declared after disk, rig is disposed first, so the harness closes while a mounted data
        // folder still exists.
        using var rig = new Rig(Record(100, 60, 60, 40, 2), dataFolder: data);
        // An old save on the disk, then the disk fills up.
        rig.Store.Save(true);
        var before = File.ReadAllBytes(DataStore.SaveFilePath);
        // The path of the temporary file that this process would use for the save, built from the
        // save's name and the process id. It is checked further down to be gone after the refusal.
        var full = Path.Combine(data, AtomicFile.TempName(Path.GetFileName(DataStore.SaveFilePath), Environment.ProcessId));
        // Linux's error number for a full disk, handed to IOException as its HResult.
        const int ENOSPC = 28;
        var file = Path.GetFullPath(DataStore.SaveFilePath);
        // Refuses only the save file, and only at the step where its temporary file has been
        // written; other paths and steps pass. The delegate is kept in a variable so that the same
        // one can be taken off the hook later.
        Action<string, AtomicFile.Step> refuse = (path, step) =>
        {
            if (path == file && step == AtomicFile.Step.TempWritten) throw new IOException("No space left on device", ENOSPC);
        };
        if (disk != null) disk.Fill();
        else AtomicFile.FaultHook += refuse;

        rig.Ui.MainMenu();
        Assert.True(rig.F.Await(() => rig.Events("box").Any(), 10), "no box told of the failed save");
        var box = rig.Events("box").First();
        Assert.Contains("\"title\":\"Not saved\"", box);
        Assert.True(box.Contains("\"text\":\"Your progress could not be saved: the disk is full\""), box + string.Join("\n", rig.F.H.Game.Logs.Recent.Where(l => l.level >= LogLevel.Error).Select(l => l.text)));
        // The screen waits for the box to be answered before it moves on.
        Assert.NotEqual(SceneNames.LOADING, rig.F.ActiveScene);
        Assert.Equal(before, File.ReadAllBytes(DataStore.SaveFilePath));
        Assert.False(File.Exists(full), "the refused save left its temporary file");

        // OK goes on to the menu, with the reward in hand.
        rig.F.Input.TapKey(KeyCode.Return);
        Assert.True(rig.F.Await(() => rig.F.ActiveScene == SceneNames.LOADING, 10), "the menu did not open after the box");
        Assert.Equal(GlobalDataCenter.ScreenType.Menu, rig.F.Service<GlobalDataCenter>().CurrentScreen);
        // Memory and disk now differ: 100 + 12 = 112 in the store, while the file still holds the
        // old 100.
        Assert.Equal(112, rig.Store.PlayerData.Divovez);
        Assert.Equal(100, PlayerDataFile.Decode(File.ReadAllBytes(DataStore.SaveFilePath)).Divovez);

        // Room again: the next save carries the run.
        if (disk != null) File.Delete(Path.Combine(disk.Path, "filler"));
        else AtomicFile.FaultHook -= refuse;
        rig.Store.Save(true);
        Assert.Equal(112, PlayerDataFile.Decode(File.ReadAllBytes(DataStore.SaveFilePath)).Divovez);
        // Only the plain folder is deleted by hand; a mounted disk is cleaned up by its using.
        if (disk == null) Directory.Delete(data, true);
    }

    [Fact]
    public void StartingTheRecommendedSongCreditsTheRewardOnce()
    {
        using var rig = new Rig(Record(100, 60, 60, 40, 2));
        var rec = rig.Ui.levelRec;
        // Checked before the press, so that a locked suggestion fails here and not as a timeout
        // further down.
        Assert.True(rec.Unlocked);
        rec.btnPlay.Press();
        rig.Ui.MainMenu(); // too late: the song is on its way
        Assert.True(rig.F.Await(() => rig.F.ActiveScene == SceneNames.LOADING, 5));
        Assert.Equal(112, rig.Store.PlayerData.Divovez);
        Assert.Single(rig.Events("credit"));
        Assert.Contains("\"via\":\"recommendation\"", rig.Events("credit").Single());
        // The current song is the recommended one, so the late MainMenu call did not turn the
        // player back to the menu.
        Assert.Equal(rec.SongId, rig.F.Service<GlobalDataCenter>().CurrentSongId);
        Assert.Equal(112, PlayerDataFile.Decode(File.ReadAllBytes(DataStore.SaveFilePath)).Divovez);
    }

    [Fact]
    public void ReplayCreditsAndPlaysTheSameSongAgain()
    {
        using var rig = new Rig(Record(100, 60, 60, 40, 2));
        // The same key that does nothing in the tutorial starts a replay here, and the replay too
        // goes through an interstitial and the credit.
        rig.F.Input.TapKey(KeyCode.R);
        Assert.True(rig.F.Await(() => rig.F.ActiveScene == SceneNames.LOADING, 5));
        var dc = rig.F.Service<GlobalDataCenter>();
        Assert.Equal((GlobalDataCenter.ScreenType.Level, "gw-odetojoy"), (dc.CurrentScreen, dc.CurrentSongId));
        Assert.Equal(112, rig.Store.PlayerData.Divovez);
        Assert.Single(rig.Ads.Interstitials);
    }

    [Fact]
    public void AnAutoplayRunEndsOnItsResultsAndTheMenuGetsItsReward()
    {
        using var s = new ScriptedSession("menu_songs.csv").WithPlayer();
        // The song plays itself under --autoplay, so the script only starts it, leaves the
        // results, closes the interstitial 3.5 after it opens and quits from the menu.
        var r = s.Run("""
            after scene Menu +0.5 click name=Song:fx-test/btnPlay
            after scene GameOver +1.5 expect name=MainMenu
            click name=MainMenu
            within 2 after ad unit=interstitial action=open +3.5 click name=Close
            after menu +0.5 quit
            """, 300, extra: "--autoplay");
        Assert.True(r.ExitCode == 0, r.Errors);
        var record = r.First("record");
        var results = r.First("results");
        var expected = GameOverUI.Achievement(new GameplayModel.ScoreRecord
        {
            nNotes = record.GetProperty("nNotes").GetInt32(), MaxCombo = record.GetProperty("MaxCombo").GetInt32(),
            Perfect = record.GetProperty("Perfect").GetInt32(), Miss = record.GetProperty("Miss").GetInt32(), Stars = record.GetProperty("Stars").GetInt32(),
        });
        Assert.Equal(expected, results.GetProperty("achievement").GetString());
        // Without this an empty title on both sides would satisfy the comparison above.
        Assert.NotEqual("", expected);
        int reward = record.GetProperty("Divovez").GetInt32();
        Assert.True(reward > 0);
        Assert.Equal(reward, r.First("credit").GetProperty("amount").GetInt32());
        var menus = r.Of("menu").ToList();
        // One menu event from the start and one after the results, so index 1 carries the balance
        // with the reward added.
        Assert.Equal(2, menus.Count);
        Assert.Equal(100 + reward, menus[1].GetProperty("balance").GetInt32());
        var saved = s.SavedPlayer();
        Assert.Equal((100 + reward, 1), (saved.Divovez, saved.Progression));
        Assert.True(saved.LevelRecords.ContainsKey("fx-test"));
    }
}
