using System.Diagnostics;

namespace Gw.Engine.Hosting;

/// <summary>
/// No window: a virtual clock that advances one frame of 1/60 s per step as fast as the CPU allows.
/// </summary>
public sealed class HeadlessHost
{
    public GameInstance Game { get; }
    public double FrameSeconds { get; set; } = 1.0 / 60.0;
    /// <summary>Called after every frame (the harness checks screenshots, traces, stop conditions).</summary>
    public Action AfterFrame;

    public HeadlessHost(GameInstance game)
    {
        Game = game;
        game.IsHeadless = true;
    }

    /// <summary>
    /// While the game waits on other threads (downloads, decoding), frames keep to real time, so that time-outs
    /// measured in game time mean what they say.
    /// </summary>
    public bool PaceBackgroundWork { get; set; } = true;

    private readonly Stopwatch pace = Stopwatch.StartNew();
    private double lastFrameReal;

    /// <summary>
    /// While the game waits on other threads, the clock holds (frames of no time, a millisecond apart) for up to
    /// <see cref="HoldLimitSeconds"/> of real time each time, so that what the game does at a game time does not
    /// depend on how fast the machine downloads or decodes. Takes the place of <see cref="PaceBackgroundWork"/>.
    /// </summary>
    public bool HoldOnBackgroundWork { get; set; }
    public double HoldLimitSeconds { get; set; } = 30;
    private double holdStarted = -1;

    public void StepFrame()
    {
        double delta = FrameSeconds;
        if (HoldOnBackgroundWork && Game.BackgroundWork > 0)
        {
            double now = pace.Elapsed.TotalSeconds;
            if (holdStarted < 0) holdStarted = now;
            if (now - holdStarted < HoldLimitSeconds)
            {
                Thread.Sleep(1);
                delta = 0;
            }
        }
        else
        {
            holdStarted = -1;
            if (PaceBackgroundWork && Game.BackgroundWork > 0)
            {
                double due = lastFrameReal + FrameSeconds;
                while (pace.Elapsed.TotalSeconds < due) Thread.Sleep(1);
            }
        }
        lastFrameReal = pace.Elapsed.TotalSeconds;
        Game.Step(delta);
        AfterFrame?.Invoke();
    }

    public void StepFrames(int n)
    {
        for (int i = 0; i < n; i++) StepFrame();
    }

    /// <summary>Steps until the condition holds (checked after each frame); false if maxFrames ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Game.QuitRequested) return condition();
            StepFrame();
        }
        return condition();
    }

    /// <summary>Steps frames until this much game-clock real time has passed.</summary>
    public void RunSeconds(double seconds)
    {
        double end = Game.Time.RealtimeAsDouble + seconds - 1e-9;
        while (Game.Time.RealtimeAsDouble < end && !Game.QuitRequested) StepFrame();
    }
}
