using Gw.Engine;
using Gw.Engine.UI;
using Vorin.Services;
using Xunit;
using Database;
using Glimmerway.UI;

namespace Glimmerway.Tests;

/// <summary>The controller's focus on the real screens: it moves with the d-pad and stick, A presses, B goes back.</summary>
public class FocusNavigationTests
{
    private static string Focused() => FocusNavigator.NameOf(FocusNavigator.Find()?.Focused);

    private static void Tap(FlowHarness f, PadButton b, int frames = 2)
    {
        f.Input.TapPad(b);
        f.H.Frame(frames);
    }

    private static FlowHarness Menu()
    {
        var f = new FlowHarness();
        f.LoadData();
        f.Input.PadConnected = true;
        f.H.Game.Scenes.LoadScene(SceneNames.MENU);
        f.H.Frame(5);
        return f;
    }

    [Fact]
    public void TheFocusWalksTheSongListLeavesItAtTheTopForTheSettingsAndComesBackWhereItWas()
    {
        using var f = Menu();
        var list = EngineObject.FindObjectOfType<MainMenuList>();
        var listed = list.Listed();
        Assert.Equal(listed[0].GameObject.Name, Focused());
        // With a controller connected the menu's hint names its buttons; without one, the keys.
        var hint = EngineObject.FindObjectOfType<ControlHint>();
        Assert.Equal(Glimmerway.Scenes.MenuScene.PAD_HINT, hint.text.Value);
        Tap(f, PadButton.DPadDown);
        Tap(f, PadButton.DPadDown);
        Assert.Equal(listed[2].SongId, list.Highlighted.SongId);
        Assert.Equal(listed[2].GameObject.Name, Focused());
        Assert.True(list.Highlighted.highlight.ActiveSelf);

        // The stick: one step when pushed past half way, then repeats while held, and none once it rests.
        f.Input.SetStick(new System.Numerics.Vector2(0.1f, 0.9f));
        f.H.Frame();
        Assert.Equal(listed[3].SongId, list.Highlighted.SongId);
        f.H.Frame(20);   // within the repeat delay
        Assert.Equal(listed[3].SongId, list.Highlighted.SongId);
        f.H.Frame(6);    // 0.4 s after the push: one repeat
        Assert.Equal(listed[4].SongId, list.Highlighted.SongId);
        f.Input.SetStick(System.Numerics.Vector2.Zero);
        f.H.Frame(40);
        Assert.Equal(listed[4].SongId, list.Highlighted.SongId);

        // Page jumps with the shoulders; the keyboard's arrows are the same moves.
        Tap(f, PadButton.LeftShoulder);
        Assert.Equal(listed[0].SongId, list.Highlighted.SongId);
        f.Input.TapKey(KeyCode.DownArrow);
        f.H.Frame(2);
        Assert.Equal(listed[1].SongId, list.Highlighted.SongId);
        Tap(f, PadButton.DPadUp);
        // At the top the focus leaves the list for the header's settings button, and the ring goes with it.
        Tap(f, PadButton.DPadUp);
        Assert.Equal("OpenSetting", Focused());
        Assert.Equal(listed[0].SongId, list.Highlighted.SongId);
        var nav = FocusNavigator.Find();
        Assert.True(nav.RingShown);
        var ring = nav.Transform.Find("Ring");
        Assert.True(ring.GameObject.ActiveSelf);
        var button = FocusNavigator.RectOf(EngineObject.FindObjectsOfType<Button>().First(b => b.GameObject.Name == "OpenSetting"));
        var drawn = ring.GameObject.GetComponent<RectTransform>().CanvasRect;
        Assert.True(drawn.X < button.X && drawn.Y < button.Y && drawn.XMax > button.XMax && drawn.YMax > button.YMax, $"ring {drawn} around {button}");

        // A opens the settings; there the focus starts on the first control and a slider moves with left and right.
        Tap(f, PadButton.A, 10);
        Assert.NotNull(f.H.Game.Scenes.GetSceneByName(SceneNames.SETTINGS));
        Assert.Equal("touchSensitivity", Focused());
        var settings = f.Service<DataStore>().Settings;
        float before = settings.Sensitivity;
        Tap(f, PadButton.DPadRight);
        Assert.Equal(before + 0.1f, settings.Sensitivity, 4);
        Tap(f, PadButton.DPadDown);
        Assert.Equal("musicVolume", Focused());
        // B closes the overlay (and saves): the menu's focus is where it was.
        Tap(f, PadButton.B, 60);
        Assert.Null(f.H.Game.Scenes.GetSceneByName(SceneNames.SETTINGS));
        Assert.Equal("OpenSetting", Focused());
        Tap(f, PadButton.DPadDown);
        Assert.Equal(listed[0].GameObject.Name, Focused());

        f.Input.UnplugPad();
        f.H.Frame(2);
        Assert.Equal(Glimmerway.Scenes.MenuScene.HINT, hint.text.Value);
        // The mouse takes over: the ring goes, the focus stays.
        f.Input.MoveTo(new System.Numerics.Vector2(100, 100));
        f.H.Frame(2);
        Assert.False(nav.RingShown);
        Assert.False(ring.GameObject.ActiveSelf);
    }

    [Fact]
    public void AOnTheHighlightedSongStartsItAndBOnTheMenuAsksToQuitWithTheBoxFocused()
    {
        using var f = Menu();
        var list = EngineObject.FindObjectOfType<MainMenuList>();
        Tap(f, PadButton.B, 3);
        var box = EngineObject.FindObjectOfType<MessageBox>();
        Assert.Equal(MainMenuUI.QUIT_TITLE, box.titleText.Value);
        Assert.Equal("Cancel", Focused());          // NO first: an Enter pressed by accident does not end the game
        Tap(f, PadButton.DPadLeft);
        Assert.Equal("OK", Focused());
        Tap(f, PadButton.DPadRight);
        Assert.Equal("Cancel", Focused());
        Tap(f, PadButton.A, 45);                    // NO: the box closes and the menu keeps the focus
        Assert.Null(EngineObject.FindObjectOfType<MessageBox>());
        Assert.False(f.H.Game.QuitRequested);
        Assert.Equal(list.Listed()[0].GameObject.Name, Focused());
        Tap(f, PadButton.DPadDown);
        var song = list.Highlighted;
        Assert.True(song.Unlocked);
        Tap(f, PadButton.A);
        Assert.True(song.Starting);
        Assert.Equal(song.SongId, f.Service<GlobalDataCenter>().CurrentSongId);
        Assert.True(f.Await(() => f.ActiveScene == SceneNames.LOADING, 5));
    }

    [Fact]
    public void LeftStepsOntoTheSongsDifficultyPillWhereAStepsItAndRightComesBack()
    {
        using var f = Menu();
        var list = EngineObject.FindObjectOfType<MainMenuList>();
        var song = list.Listed()[0];
        var before = DifficultyChoice.Current;
        Tap(f, PadButton.DPadLeft);
        Assert.Equal(song.GameObject.Name + "/" + song.btnDifficulty.GameObject.Name, Focused());
        Tap(f, PadButton.DPadDown);                 // the column is kept down the list
        var next = list.Listed()[1];
        Assert.Equal(next.GameObject.Name + "/" + next.btnDifficulty.GameObject.Name, Focused());
        Tap(f, PadButton.A, 3);
        Assert.NotEqual(before, DifficultyChoice.Current);
        Assert.False(next.Starting);                // the pill, not the song
        Tap(f, PadButton.DPadRight);
        Assert.Equal(next.GameObject.Name, Focused());
    }

    [Fact]
    public void InTheCalibrationPanelTheKeysTapTheControllerMovesTheFocusAndBClosesThePanelFirst()
    {
        using var f = Menu();
        Tap(f, PadButton.DPadUp);
        Assert.Equal("OpenSetting", Focused());
        Tap(f, PadButton.A, 30);
        var settings = EngineObject.FindObjectOfType<SettingUI>();
        // Down the overlay to CALIBRATE, and into the panel.
        for (int i = 0; i < 12 && Focused() != "OpenCalibration"; i++) Tap(f, PadButton.DPadDown);
        Assert.Equal("OpenCalibration", Focused());
        Tap(f, PadButton.A, 30);
        Assert.True(settings.calibration.IsShown);
        // The panel covers the whole overlay: the focus moves onto its own controls.
        Assert.StartsWith("NudgeOffset", Focused());
        string before = Focused();
        f.Input.TapKey(KeyCode.DownArrow);          // a key is a tap here, not a move
        f.H.Frame(2);
        Assert.Equal(before, Focused());
        Tap(f, PadButton.X);                        // the controller taps with X
        Assert.Equal(2, f.Trace.Lines.Count(l => l.Contains("\"event\":\"calibration\"") && l.Contains("\"action\":\"tap\"")));
        // Along the panel's own offset row.
        for (int i = 0; i < 3 && Focused() != "NudgeOffset+1"; i++)
            Tap(f, Focused() is "NudgeOffset-10" or "NudgeOffset-1" ? PadButton.DPadRight : PadButton.DPadLeft);
        Assert.Equal("NudgeOffset+1", Focused());
        int offset = f.Service<DataStore>().Settings.Offset;
        Tap(f, PadButton.A);
        Assert.Equal(offset + 1, f.Service<DataStore>().Settings.Offset);
        Tap(f, PadButton.B, 45);                    // the panel closes; the overlay stays
        Assert.False(settings.calibration.IsShown);
        Assert.NotNull(f.H.Game.Scenes.GetSceneByName(SceneNames.SETTINGS));
        Tap(f, PadButton.B, 45);
        Assert.Null(f.H.Game.Scenes.GetSceneByName(SceneNames.SETTINGS));
    }

    [Fact]
    public void OnTheResultsTheFocusStartsOnMenuAndMovesToReplayAndUpToTheRecommendation()
    {
        using var f = new FlowHarness();
        f.LoadData();
        AdManager.Provider = new ScriptedAds();
        var dc = f.Service<GlobalDataCenter>();
        dc.CurrentSongId = "gw-odetojoy";
        dc.CurrentScreen = GlobalDataCenter.ScreenType.Level;
        dc.GameRecord = new GameplayModel.ScoreRecord { nNotes = 10, MaxCombo = 5, Perfect = 5, CatchedNotes = 8, Miss = 2, Stars = 1, Score = 1000, Divovez = 3 };
        f.Input.PadConnected = true;
        f.H.Game.Scenes.LoadScene(SceneNames.GAME_OVER);
        f.H.Frame(5);
        Assert.Equal("MainMenu", Focused());
        Tap(f, PadButton.DPadRight);
        Assert.Equal("Replay", Focused());
        Tap(f, PadButton.DPadRight);
        Assert.Equal("Replay", Focused());         // nothing further right: the focus stays
        Tap(f, PadButton.DPadUp);
        var ui = EngineObject.FindObjectOfType<GameOverUI>();
        Assert.Equal(ui.levelRec.btnPlay.GameObject.Name, Focused());
        Tap(f, PadButton.DPadDown);
        Tap(f, PadButton.DPadLeft);
        Assert.Equal("MainMenu", Focused());
        Tap(f, PadButton.DPadRight);
        Tap(f, PadButton.A);
        Assert.True(ui.Leaving);
        Assert.True(f.Await(() => f.ActiveScene == SceneNames.LOADING, 10));
        Assert.Equal(GlobalDataCenter.ScreenType.Level, dc.CurrentScreen);   // replay, not the menu
    }
}
