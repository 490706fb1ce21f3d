using System.Numerics;
using Gw.Engine;
using Gw.Engine.UI;
using Xunit;

namespace Glimmerway.Tests;

public class InputHandlerTests
{
    private static RunHarness Run() => new(Enumerable.Range(0, 10).Select(i => 20f + i));

    /// <summary>Drags finger 0 by dx pixels every frame for a number of frames.</summary>
    private static void Drag(RunHarness r, float dx, int frames, int finger = 0)
    {
        var p = new Vector2(360, 1200);
        r.F.Input.TouchDown(finger, p);
        r.Frame();
        for (int i = 0; i < frames; i++)
        {
            p.X += dx;
            r.F.Input.TouchMove(finger, p);
            r.Frame();
        }
    }

    [Fact]
    public void ADragDuringTheProtectionTimeNeitherSteersNorStarts()
    {
        using var r = Run();
        Drag(r, 5, 60);   // within the first 3 s after the load
        Assert.False(r.Controller.IsGameStarted);
        Assert.Equal(0f, r.View.Player.Target.X);
        r.F.Input.TouchUp(0);
        r.Frame(120);
        Drag(r, 5, 10);
        Assert.True(r.Controller.IsGameStarted);
        Assert.True(r.View.Player.Target.X > 0f);
    }

    [Fact]
    public void ARestingFingerDoesNotSteerAndOnlyTheFirstOfTwoFingersDoes()
    {
        using var r = Run();
        r.Frame(200);
        r.F.Input.TouchDown(0, new Vector2(300, 1200));
        r.Frame(30);
        Assert.False(r.Controller.IsGameStarted);  // stationary: no steering, no start
        r.F.Input.TouchDown(1, new Vector2(500, 1200));
        r.Frame();
        r.F.Input.TouchMove(1, new Vector2(600, 1200));
        r.Frame(3);
        Assert.False(r.Controller.IsGameStarted);  // the second finger is ignored
        r.F.Input.TouchMove(0, new Vector2(320, 1200));
        r.Frame(2);
        Assert.True(r.Controller.IsGameStarted);
    }

    [Fact]
    public void PausingKeepsThePlayersAndTheCountInReenablesInput()
    {
        using var r = Run();
        r.Frame(200);
        r.Start();
        var input = r.F.Service<InputHandler>();
        var players = input.Players;
        r.Controller.OnPause();
        r.Frame(2);
        Assert.Contains(SceneNames.PAUSE, r.F.Scenes);
        Assert.False(input.Enabled);
        Assert.Same(players, input.Players);
        r.Controller.OnResume();
        r.Frame(60 * 5); // the count-in reaches "Go!" after 4.5 s
        Assert.True(input.Enabled);
        r.Frame(70);
        Assert.True(r.Chart.IsPlaying);
    }

    [Fact]
    public void ArrowKeysSteerAtASteadySpeedAndEscPausesAndResumes()
    {
        using var r = Run();
        r.Frame(200);
        r.F.Input.KeyDown(KeyCode.RightArrow);
        r.Frame(16);   // ~0.25 s: about four fixed steps of 16 units a second would pass the edge; it is clamped
        r.F.Input.KeyUp(KeyCode.RightArrow);
        r.Frame();
        Assert.True(r.Controller.IsGameStarted);
        Assert.Equal(2f, r.View.Player.Target.X);
        r.F.Input.KeyDown(KeyCode.LeftArrow);
        r.Frame(4);
        r.F.Input.KeyUp(KeyCode.LeftArrow);
        r.Frame();
        Assert.InRange(r.View.Player.Target.X, 0.7f, 1.7f);
        r.F.Input.TapKey(KeyCode.Escape);
        r.Frame(3);
        Assert.Contains(SceneNames.PAUSE, r.F.Scenes);
        Assert.False(r.Chart.IsPlaying);
        r.F.Input.TapKey(KeyCode.Escape);
        r.Frame(60 * 6);
        Assert.Null(r.F.H.Game.Scenes.GetSceneByName(SceneNames.PAUSE));
        Assert.True(r.Chart.IsPlaying);
    }

    [Fact]
    public void WithVerticalMovementADragUpTheScreenRaisesTheCatcher()
    {
        using var r = Run();
        r.Frame(200);
        var input = r.F.Service<InputHandler>();
        var p = new Vector2(360, 1200);
        r.F.Input.TouchDown(0, p);
        r.Frame();
        void DragUp(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                p.Y -= 10f;   // canvas y grows downwards: this finger moves up the screen
                r.F.Input.TouchMove(0, p);
                r.Frame();
            }
        }
        DragUp(10);
        Assert.True(r.Controller.IsGameStarted);
        Assert.Equal(0f, r.View.Player.Target.Y);   // vertical steering is off by default
        input.VerticalMovement = true;
        DragUp(10);
        Assert.InRange(r.View.Player.Target.Y, 0.3f, 0.8f);   // 10 px a step at 0.375 per px·s: 0.075 per fixed step
    }

    [Fact]
    public void ASceneLoadedSoonAfterAnotherKeepsInputLockedForItsOwnProtectionTime()
    {
        using var r = Run();
        var input = r.F.Service<InputHandler>();
        r.Frame(120);   // 2 s into the first gameplay scene's protection
        r.F.H.Game.Scenes.LoadScene(SceneNames.GAMEPLAY);
        r.Frame(90);    // the first protection would have ended 1 s ago; the new scene's has 1.5 s to go
        Assert.False(input.Enabled);
        r.Frame(100);
        Assert.True(input.Enabled);
    }

    [Fact]
    public void ADragOnTheSensitivitySliderSetsItAndNeitherSteersNorStartsTheRun()
    {
        using var r = Run();
        r.Frame(200);   // past the protection time: a drag on the road would start the run
        var slider = r.Hud.sensitivitySlider;
        Assert.True(r.F.H.Game.ClassState<UiDisplayList>().TryFind(slider.GetComponent<Image>(), out var entry));
        float before = r.Model.Settings.Sensitivity;
        var p = new Vector2(entry.Rect.X + entry.Rect.W * before * 10f / 20f, entry.Rect.Center.Y);
        r.F.Input.TouchDown(0, p);
        r.Frame();
        for (int i = 0; i < 12; i++)
        {
            p.X += 10f;
            r.F.Input.TouchMove(0, p);
            r.Frame();
        }
        r.F.Input.TouchUp(0);
        r.Frame();
        Assert.True(r.Model.Settings.Sensitivity > before + 0.1f, $"the slider did not move: {r.Model.Settings.Sensitivity}");
        Assert.False(r.Controller.IsGameStarted);
        Assert.Equal(0f, r.View.Player.Target.X);
        Assert.True(r.Hud.preparationSetting.ActiveInHierarchy);
        // The same drag on the road starts the run and steers.
        Drag(r, 5, 10);
        Assert.True(r.Controller.IsGameStarted);
        Assert.True(r.View.Player.Target.X > 0f);
    }
}
