using System.Numerics;
using Gw.Engine;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>The controller in a run: the stick steers like a drag, the d-pad like the arrows, Start and a pad change pause.</summary>
public class PadSteeringTests
{
    /// <summary>A run with a controller plugged in from its first frames (plugging one in mid-run pauses it).</summary>
    private static RunHarness Run(bool pad = true)
    {
        var r = new RunHarness(Enumerable.Range(0, 10).Select(i => 20f + i));
        r.F.Input.PadConnected = pad;
        return r;
    }

    /// <summary>Holds the stick until about <paramref name="seconds"/> of fixed steps have passed; the fixed time they took.</summary>
    private static double HoldStick(RunHarness r, Vector2 stick, double seconds)
    {
        var time = r.F.H.Game.Time;
        // The poll at the start of the next frame sees it: its fixed steps and every later one steer.
        r.F.Input.SetStick(stick);
        double t0 = time.FixedTime;
        while (time.FixedTime - t0 < seconds - 1e-6) r.Frame();
        double took = time.FixedTime - t0;
        r.F.Input.SetStick(Vector2.Zero);
        return took;
    }

    // Target speed in road units a second = deflection past the dead zone × 28 px a step × sensitivity × 0.75.
    [Theory]
    [InlineData(0.10f, 0.5f, 0f)]        // inside the dead zone: a resting stick never steers
    [InlineData(-0.20f, 0.5f, 0f)]       // at its edge
    [InlineData(0.60f, 0.5f, 5.25f)]     // half way past the dead zone: half speed
    [InlineData(1.00f, 0.5f, 10.5f)]
    [InlineData(-1.00f, 0.5f, -10.5f)]
    [InlineData(0.60f, 1.0f, 10.5f)]     // twice the sensitivity steers twice as fast, as a drag does
    [InlineData(1.00f, 0.2f, 4.2f)]
    [InlineData(1.00f, 0.0f, 0f)]
    public void TheStickSteersInProportionPastItsDeadZoneScaledByTheSensitivity(float x, float sensitivity, float unitsPerSecond)
    {
        using var r = Run();
        r.Frame(200);   // past the protection time
        r.Start();
        r.Frame(5);
        r.Model.Settings.Sensitivity = sensitivity;
        double took = HoldStick(r, new Vector2(x, 0.3f), 0.08);
        Assert.Equal(unitsPerSecond * took, r.View.Player.Target.X, 3);
        Assert.Equal(0f, r.View.Player.Target.Y);   // the stick's up and down never lift the catcher
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0.21f, 0.0125f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-1f, -1f)]
    [InlineData(1.7f, 1f)]      // a worn stick reporting past its stop
    [InlineData(float.NaN, 0f)]
    public void TheDeflectionStartsFromNothingAtTheDeadZoneAndReachesOneAtTheStop(float x, float deflection)
    {
        Assert.Equal(deflection, InputHandler.StickDeflection(x), 4);
    }

    [Fact]
    public void TheStickDuringTheProtectionTimeNeitherSteersNorStarts()
    {
        using var r = Run();
        HoldStick(r, new Vector2(1, 0), 0.5);
        Assert.False(r.Controller.IsGameStarted);
        Assert.Equal(0f, r.View.Player.Target.X);
        r.Frame(180);
        HoldStick(r, new Vector2(0.5f, 0), 0.1);
        Assert.True(r.Controller.IsGameStarted);    // after it, the stick starts the run as a drag does
        Assert.True(r.View.Player.Target.X > 0f);
    }

    [Fact]
    public void TheDPadSteersAsTheArrowsDoAndStartPausesAndResumes()
    {
        using var r = Run();
        r.Frame(200);
        r.F.Input.PadDown(PadButton.DPadRight);
        r.Frame(16);
        r.F.Input.PadUp(PadButton.DPadRight);
        r.Frame();
        Assert.True(r.Controller.IsGameStarted);
        Assert.Equal(2f, r.View.Player.Target.X);
        // B is not Esc in a run: a face button pressed by mistake does not stop the song.
        r.F.Input.TapPad(PadButton.B);
        r.Frame(3);
        Assert.Null(r.F.H.Game.Scenes.GetSceneByName(SceneNames.PAUSE));
        r.F.Input.TapPad(PadButton.Start);
        r.Frame(3);
        Assert.Contains(SceneNames.PAUSE, r.F.Scenes);
        Assert.False(r.Chart.IsPlaying);
        r.F.Input.TapPad(PadButton.Start);
        r.Frame(60 * 6);
        Assert.Null(r.F.H.Game.Scenes.GetSceneByName(SceneNames.PAUSE));
        Assert.True(r.Chart.IsPlaying);
    }

    [Theory]
    [InlineData(false)]   // plugged in during the run
    [InlineData(true)]    // pulled out during the run
    public void AControllerPluggedInOrPulledOutPausesTheRun(bool padAtStart)
    {
        using var r = Run(padAtStart);
        r.Frame(200);
        r.Start();
        r.Frame(60);
        Assert.True(r.Chart.IsPlaying);
        if (padAtStart) r.F.Input.UnplugPad();
        else r.F.Input.PadConnected = true;
        r.Frame(3);
        Assert.Contains(SceneNames.PAUSE, r.F.Scenes);
        Assert.False(r.Chart.IsPlaying);
        Assert.Contains(r.F.H.Game.Logs.Recent, l => l.text.Contains(padAtStart ? "the controller was removed: the run pauses" : "a controller was connected: the run pauses"));
        Assert.Contains("\"connected\":" + (padAtStart ? "false" : "true"), r.TraceEvents("pad").Last());
    }
}
