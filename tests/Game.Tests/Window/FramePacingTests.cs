using Glimmerway.Scenes;
using Gw.Engine;
using Gw.Engine.Hosting;
using Gw.Engine.Rendering.Gpu;
using Xunit;
using Xunit.Abstractions;
using Glimmerway.Gameplay.Player;

namespace Glimmerway.Tests;

/// <summary>A song in a real window, on the real clock, with a frame held up every second.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class FramePacingTests
{
    private readonly ITestOutputHelper output;
    public FramePacingTests(ITestOutputHelper output) => this.output = output;

    private const double FRAME = 1.0 / 60;
    private const float PLAY_SECONDS = 14;
    private const int MIN_FRAMES = 300;

    /// <summary>The music time at which note <paramref name="c"/> belongs at depth <paramref name="z"/> (depths fall as the music plays).</summary>
    private static float TimeOfDepth(ChartController chart, int c, float z, float near)
    {
        float lo = near - 1f, hi = near + 1f;
        if (chart.DepthAt(c, lo) < z || chart.DepthAt(c, hi) > z) return float.NaN;
        for (int i = 0; i < 40; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (chart.DepthAt(c, mid) > z) lo = mid;
            else hi = mid;
        }
        return (lo + hi) * 0.5f;
    }

    /// <summary>
    /// With one frame in every second held up by 50 ms, every note still to be judged is drawn, in every frame, at
    /// the depth of a music time within one frame of the time the frame shows (the audio clock read that frame,
    /// carried forward by the display delay, never more than that delay and a frame ahead of it).
    /// </summary>
    [WindowFact]
    public void ASlowFrameEverySecondLeavesEveryNoteWhereTheAudioClockPutsIt()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-pacing-" + Guid.NewGuid().ToString("N"));
        try
        {
            var cl = CommandLine.Parse(new[] { "--autoplay", "--song", "gw-odetojoy", "--mute", "--data-dir", dir, "--slow-frames", "50" });
            using var session = GameSession.Create(cl, TextWriter.Null);
            var game = session.Game;
            game.MakeCurrent();
            game.Boot(SceneNames.SPLASH);
            var scripted = new ScriptedInputSource();
            AutoplayBot.Create(scripted);
            InputSystem.Install(game, scripted);
            var opts = new WindowOptions { Resizable = false, StopAfterSeconds = 240 };
            GameSession.ApplyRenderOptions(game, cl, opts);
            Assert.Equal(1.0, opts.SlowFrameEvery);

            ChartController chart = null;
            int frames = 0, checks = 0, slow = 0;
            var faults = new List<string>();
            double worst = 0;
            float playedFrom = float.NaN, lastShown = float.NaN;
            using (var window = new WindowHost(game, opts, new RaylibRenderer()))
            {
                window.AfterFrame = () =>
                {
                    if (chart == null || chart.IsDestroyed) chart = EngineObject.FindObjectOfType<ChartController>();
                    if (chart == null || !chart.IsPlaying || !chart.IsRunning) return;
                    if (float.IsNaN(playedFrom)) playedFrom = chart.ReadMusicClock;
                    frames++;
                    if (game.Time.UnscaledDeltaTime > 0.045f) slow++;
                    float shown = chart.ShownMusicTime, read = chart.ReadMusicClock;
                    double lead = shown - read;
                    // The time shown never goes back: a frame may hold the last frame's when the display delay
                    // estimate has just fallen (a busy machine moves it); it never runs further ahead than that.
                    bool held = Math.Abs(shown - lastShown) < 1e-6;
                    lastShown = shown;
                    if (lead < -1e-4 || (lead > game.Time.DisplayDelay + FRAME + 1e-4 && !held))
                        faults.Add($"frame {game.Time.FrameCount}: shows music time {shown:0.0000} for a clock of {read:0.0000} (display delay {game.Time.DisplayDelay * 1000:0.0} ms)");
                    for (int c = chart.PBuffer; c < Math.Min(chart.notes.Count, chart.PBuffer + chart.BufferSize); c++)
                    {
                        float z = chart.DrawnDepth(c);
                        if (float.IsNaN(z) || chart.catched.Contains(chart.notes[c])) continue;
                        float t = TimeOfDepth(chart, c, z, shown);
                        double off = float.IsNaN(t) ? double.PositiveInfinity : Math.Abs(t - shown);
                        worst = Math.Max(worst, off);
                        checks++;
                        if (off > FRAME && faults.Count < 20)
                            faults.Add($"frame {game.Time.FrameCount}: note {c} drawn at depth {z:0.000}, {(t - shown) * 1000:0.0} ms from the music time shown ({shown:0.000})");
                    }
                    // Enough music and enough frames: a loaded machine draws fewer frames a second, so it plays on longer.
                    if (read - playedFrom >= PLAY_SECONDS && frames >= MIN_FRAMES) opts.StopAfterSeconds = 1e-6;
                };
                window.Open();
                Assert.Equal(0, window.Run());
            }
            output.WriteLine($"{frames} frames of play, {slow} of them late, {checks} note depths checked; the worst {worst * 1000:0.00} ms from the clock");
            Assert.True(frames >= MIN_FRAMES, $"only {frames} frames of play: the song ended first");
            Assert.True(slow >= PLAY_SECONDS / 2, $"only {slow} late frames: the switch did not hold frames up");
            Assert.True(checks > 1000, $"only {checks} note depths checked");
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
