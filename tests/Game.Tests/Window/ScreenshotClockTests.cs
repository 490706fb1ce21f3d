using Gw.Engine;
using Gw.Engine.Hosting;
using Gw.Engine.Rendering.Gpu;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>
/// Screenshots go by game time on a clock of whole frames: a machine that stalls for long frames, or a game waiting
/// on background work, photographs the same frame as a quick one.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class ScreenshotClockTests
{
    /// <summary>Sleeps on chosen frames (a loaded machine) and holds background work for chosen frames.</summary>
    private sealed class SlowFrames : Behaviour
    {
        public Func<int, int> SleepMs = _ => 0;
        public Func<int, bool> Busy = _ => false;
        private IDisposable work;

        public override void Update()
        {
            int frame = GameInstance.Require().Time.FrameCount;
            bool busy = Busy(frame);
            if (busy && work == null) work = GameInstance.Require().BeginBackgroundWork();
            if (!busy && work != null)
            {
                work.Dispose();
                work = null;
            }
            int ms = SleepMs(frame);
            if (ms > 0) Thread.Sleep(ms);
        }
    }

    [WindowFact]
    public void TheShotIsTheFirstFrameWhoseGameTimeReachesItsSecondsEvenOnSlowFramesAndWhileWorkIsPending()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-clock-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "at-half.png");
        using var game = new GameInstance(GamePaths.InFolder(dir));
        game.MakeCurrent();
        try
        {
            game.Scenes.Register("Slow", _ =>
            {
                var slow = new GameObject("Slow").AddComponent<SlowFrames>();
                // Frames 3 to 5 take 400 ms each (more than the longest step a real clock allows), and frames 10 to 40
                // wait on background work, as a song's import does.
                slow.SleepMs = f => f is >= 3 and <= 5 ? 400 : 0;
                slow.Busy = f => f is >= 10 and < 40;
            });
            game.Boot("Slow");
            var times = new List<(double gameTime, bool shotExists)>();
            var failures = new List<string>();
            var opts = new WindowOptions
            {
                VirtualClock = true,
                StopAfterSeconds = 0.9,
                ScreenshotFailed = (f, why) => failures.Add(why),
            };
            opts.Screenshots.Add((shot, 0.5));
            opts.Screenshots.Add((Path.Combine(dir, "never.png"), 5));
            // A folder that turned out to be a file: said, not "saved".
            var blocker = Path.Combine(dir, "blocker");
            File.WriteAllText(blocker, "x");
            opts.Screenshots.Add((Path.Combine(blocker, "x.png"), 0.2));
            using (var window = new WindowHost(game, opts, new RaylibRenderer()))
            {
                window.AfterFrame = () => times.Add((game.Time.TimeAsDouble, File.Exists(shot)));
                window.Open();
                Assert.Equal(0, window.Run());
            }
            // While work was pending, game time stood still.
            Assert.All(times.Skip(10).Take(30), t => Assert.Equal(times[9].gameTime, t.gameTime, 9));
            Assert.Equal(10 / 60.0, times[9].gameTime, 6);
            // The shot was taken after the frame whose game time first reached 0.5 s: 30 frames of 1/60 s, plus the
            // frames that held.
            int first = times.FindIndex(t => t.gameTime >= 0.5 - 1e-9);
            Assert.Equal(0.5, times[first].gameTime, 6);
            Assert.False(times[first].shotExists);
            Assert.True(times[first + 1].shotExists);
            // A shot later than the run lasted is reported, not skipped in silence.
            Assert.Equal(2, failures.Count);
            Assert.Equal("the game time never reached 5 s", failures[1]);
            Assert.False(File.Exists(Path.Combine(blocker, "x.png")));
            Assert.DoesNotContain(game.Logs.Recent, r => r.text.Contains("screenshot saved") && r.text.Contains("blocker"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
