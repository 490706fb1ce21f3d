/*
 * Drives the difficulty choice through the menu's song chips, the settings overlay and a whole
 * scripted run, checking that the label shown, the option in force, the stored preference and the
 * reported events agree. DifficultyTests works frame by frame on a FlowHarness or SettingsRig,
 * where scene loads and input are followed by frames so that the game can act on them before
 * anything is asserted. DifficultyScriptTests instead hands a whole script to a ScriptedSession
 * and judges the run afterwards from its exit code, events and saved player.
 */
using Gw.Engine;
using Gw.Engine.UI;
using Gw.NoteReader;
using Xunit;
using Glimmerway.UI;

namespace Glimmerway.Tests;

public class DifficultyTests
{
    /// <summary>
    /// Aims at the centre of the rect as laid out on the canvas. Press and release each get a frame
    /// of their own, so the game sees the button down and then up.
    /// </summary>
    private static void ClickAt(FlowHarness f, RectTransform rect)
    {
        var r = rect.CanvasRect;
        f.Input.MoveTo(new System.Numerics.Vector2(r.X + r.W / 2, r.Y + r.H / 2));
        f.Input.Press();
        f.H.Frame();
        f.Input.Release();
        f.H.Frame();
    }

    /// <summary>
    /// Loads the player data before the menu scene, then runs five frames so that the list is there
    /// to be found. The caller owns the harness and disposes it.
    /// </summary>
    private static FlowHarness Menu()
    {
        var f = new FlowHarness();
        f.LoadData();
        f.H.Game.Scenes.LoadScene(SceneNames.MENU);
        f.H.Frame(5);
        return f;
    }

    /// <summary>
    /// Reduces the labels of the listed songs to distinct values: a single entry means they all
    /// agree, and one stale chip would add a second.
    /// </summary>
    private static List<string> Chips() =>
        EngineObject.FindObjectOfType<MainMenuList>().Listed().Select(l => l.difficultyText.Value).Distinct().ToList();

    [Fact]
    public void TheOverlayStepsWithinTheFiveAndEveryElementFollowsSavedOnClose()
    {
        using var r = new SettingsRig();
        r.H.Game.Scenes.LoadScene(SceneNames.MENU);
        r.H.Frame(5);
        Assert.Equal(new[] { "EASY" }, Chips());
        var ui = r.Open();
        Assert.Equal("EASY", ui.difficultyText.Value);
        r.Click("DifficultyDown");
        r.Click("DifficultyDown");
        Assert.Equal("SUPER EASY", ui.difficultyText.Value);
        // Four presses climb from SUPER EASY to EXPERT; the remaining two must leave it there.
        for (int i = 0; i < 6; i++) r.Click("DifficultyUp");
        Assert.Equal("EXPERT", ui.difficultyText.Value);
        Assert.Equal(new[] { "EXPERT" }, Chips());
        // Live at once, kept only when the overlay closes.
        Assert.False(PlayerPrefs.HasKey(PlayerOptions.PREF_DIFFICULTY));
        r.Click("Close");
        Assert.Equal((int)NoteTab.Expert, PlayerPrefs.GetInt(PlayerOptions.PREF_DIFFICULTY));
        Assert.Equal("Expert", r.Events("settings").Single().GetProperty("difficulty").GetString());
        // One event per change: the second press at Super easy and the last ones at Expert changed nothing.
        Assert.Equal(new[] { "SupperEasy", "Easy", "Medium", "Hard", "Expert" }, r.Events("difficulty").Select(e => e.GetProperty("tab").GetString()));
    }

    [Fact]
    public void TheSongChipStepsHarderRoundToSuperEasyAndIsKeptAtOnce()
    {
        using var f = Menu();
        var element = EngineObject.FindObjectOfType<MainMenuList>().Listed().First(l => l.SongId == "gw-odetojoy");
        var seen = new List<string>();
        // Five clicks make one full round, so the last one lands on EASY, where the menu began.
        for (int i = 0; i < 5; i++)
        {
            ClickAt(f, element.btnDifficulty.GetComponent<RectTransform>());
            seen.Add(element.difficultyText.Value);
            Assert.Equal(new[] { element.difficultyText.Value }, Chips());
            // The default of -1 matches no difficulty, so a missing key fails here.
            Assert.Equal((int)PlayerOptions.Current.Difficulty, PlayerPrefs.GetInt(PlayerOptions.PREF_DIFFICULTY, -1));
        }
        Assert.Equal(new[] { "MEDIUM", "HARD", "EXPERT", "SUPER EASY", "EASY" }, seen);
        // The chip chose; the song did not start.
        Assert.Equal(SceneNames.MENU, f.ActiveScene);
    }

    /// <summary>
    /// 7 and -1 name no tab. Both must give Easy, not the nearest end of the range, which would be
    /// Expert and SupperEasy.
    /// </summary>
    [Theory]
    [InlineData(3, NoteTab.Hard)]
    [InlineData(0, NoteTab.SupperEasy)]
    [InlineData(7, NoteTab.Easy)]
    [InlineData(-1, NoteTab.Easy)]
    public void TheKeptDifficultyIsReadBackAndAForeignValueIsEasy(int stored, NoteTab expected)
    {
        using var f = new FlowHarness();
        PlayerPrefs.SetInt(PlayerOptions.PREF_DIFFICULTY, stored);
        PlayerOptions.Current.Load();
        Assert.Equal(expected, PlayerOptions.Current.Difficulty);
    }
}

/// <summary>The difficulty through the whole game: chosen in the overlay, asked of the reader, shown on the results.</summary>
public class DifficultyScriptTests
{
    [Fact]
    public void HardChosenInTheOverlayIsThePlayedSheetAndTheResultsSaySo()
    {
        using var s = new ScriptedSession().WithPlayer();
        // Two presses of DifficultyUp take the initial EASY past MEDIUM to HARD.
        var r = s.Run("""
            after scene Menu +0.5 click name=OpenSetting
            +0.8 click name=DifficultyUp
            +0.2 click name=DifficultyUp
            +0.2 expect name=DifficultyValue text HARD
            click "DONE"
            +1 click name=Song:gw-testpattern/btnPlay
            after scene GameOver +0.5 expect name=GameOverCanvas/Difficulty text HARD
            quit
            """, 400, beforeRun: g => ListDevelopmentSongs(g), extra: "--autoplay");
        Assert.True(r.ExitCode == 0, r.Errors);
        var sheet = r.First("notesheet");
        Assert.Equal("Hard", sheet.GetProperty("asked").GetString());
        Assert.Equal("Hard", sheet.GetProperty("tab").GetString());
        Assert.Equal("Hard", r.First("results").GetProperty("difficulty").GetString());
        // One record per song, as before.
        Assert.Equal(new[] { "gw-testpattern" }, s.SavedPlayer().LevelRecords.Keys);
    }

    // The short test song is in the list of a development build only: list it whatever this test was built as.
    private static void ListDevelopmentSongs(GameInstance game)
    {
        game.MakeCurrent();
        DevelopmentSongs.Set(true);
    }
}
