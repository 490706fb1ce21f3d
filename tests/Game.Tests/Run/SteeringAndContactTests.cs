using System.Numerics;
using Gw.Engine;
using Xunit;

namespace Glimmerway.Tests;

public class SteeringTests
{
    /// <summary>A 100-pixel drag made over a tenth of a second of frames at the given rate: how far the target moves.</summary>
    private static float Steered(int fps)
    {
        using var r = new RunHarness(new[] { 30f, 31f });
        r.F.H.Host.FrameSeconds = 1.0 / fps;
        var input = r.F.Service<InputHandler>();
        Assert.True(r.F.Await(() => input.Enabled, 20));
        var player = r.View.Player;
        var finger = new Vector2(360, 1000);
        r.F.Input.TouchDown(0, finger);
        r.Frame(2);
        float x0 = player.Target.X;
        int frames = Math.Max(1, fps / 10);
        for (int i = 1; i <= frames; i++)
        {
            r.F.Input.TouchMove(0, finger + new Vector2(100f * i / frames, 0));
            r.Frame();
        }
        r.Frame(3);
        return player.Target.X - x0;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    [InlineData(144)]
    public void TheSameDragSteersTheSameDistanceAtAnyFrameRate(int fps)
    {
        // With the default sensitivity 0.5: 100 pixels move the target three quarters of a unit.
        Assert.Equal(0.75f, Steered(fps), 3);
    }
}

public class ContactTests
{
    /// <summary>A note of the chart placed on the line at <paramref name="noteX"/>, passing the catcher at <paramref name="catcherX"/>.</summary>
    private static (int perfect, int good) Pass(float catcherX, float noteX)
    {
        using var r = new RunHarness(new[] { 20f, 21f });
        r.Start();
        r.Frame(2);
        var player = r.View.Player;
        player.Transform.Position = new Vector3(catcherX, 0f, 0f);
        var chart = r.Chart;
        // Out of the chart's hands: the note sweeps past the catcher in steps of a fast song.
        chart.Enabled = false;
        var note = chart.notes[0];
        note.SetActive(true);
        for (float z = 3f; z > -2f; z -= 0.35f)
        {
            note.Transform.LocalPosition = new Vector3(noteX, 0f, z);
            r.F.Service<InputHandler>().Enabled = false;   // the catcher stands still
            r.Frame();
        }
        return (r.Model.Record.Perfect, r.Model.Record.Good);
    }

    [Theory]
    [InlineData(0f, 0f, 1, 0)]       // under its line
    [InlineData(0.3f, 0f, 1, 0)]     // within the perfect distance
    [InlineData(0.4f, 0f, 0, 1)]     // caught, not perfect
    [InlineData(0.5f, 0f, 0, 0)]     // half way to the next line: neither line's notes
    [InlineData(0.5f, 1f, 0, 0)]
    [InlineData(0f, 1f, 0, 0)]       // the neighbouring line
    public void OnlyTheLineUnderTheCatcherIsCaught(float catcherX, float noteX, int perfect, int good)
    {
        Assert.Equal((perfect, good), Pass(catcherX, noteX));
    }
}
