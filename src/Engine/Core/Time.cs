namespace Gw.Engine;

/// <summary>The game clock of one running game. Owned by the host, so tests drive it.</summary>
public sealed class GameTime
{
    internal float deltaTime;
    internal float unscaledDeltaTime;
    internal double time;
    internal double fixedTime;
    internal double unscaledTime;
    internal double realtime;
    internal double realDelta;
    internal bool inFixedStep;

    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    /// <summary>Longest frame step after a stall (seconds).</summary>
    public float MaximumDeltaTime = 1f / 3f;

    /// <summary>Scaled frame step; inside a fixed step, the fixed step's length.</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : deltaTime;
    public float UnscaledDeltaTime => unscaledDeltaTime;
    /// <summary>The host's real step of this frame, uncapped (audio devices advance by it).</summary>
    public double RealDeltaTime => realDelta;
    /// <summary>Scaled game time since start; inside a fixed step, the fixed clock.</summary>
    public float Time => (float)(inFixedStep ? fixedTime : time);
    public double TimeAsDouble => inFixedStep ? fixedTime : time;
    /// <summary>Scaled game time of the frame, also inside a fixed step (whose own time lags it by up to a step).</summary>
    public double FrameTimeAsDouble => time;
    public float FixedTime => (float)fixedTime;
    /// <summary>Game time of the last fixed step.</summary>
    public double FixedTimeAsDouble => fixedTime;
    public float UnscaledTime => (float)unscaledTime;
    public float RealtimeSinceStartup => (float)realtime;
    public double RealtimeAsDouble => realtime;
    public int FrameCount { get; internal set; }
    /// <summary>
    /// Seconds from the after-frame updates until this frame is on the screen, as the host expects it (measured over
    /// the last frames: drawing and the buffer swap); 0 without a window. What is drawn for a moving object belongs
    /// to that moment.
    /// </summary>
    public double DisplayDelay { get; set; }
    /// <summary>Stopwatch timestamp at which the previous frame reached the screen (the return of its swap); 0 without a window.</summary>
    public long LastShownTicks { get; set; }
    public bool InFixedStep => inFixedStep;

    /// <summary>Runs an action as if inside a fixed step (tests of fixed-step code).</summary>
    internal void RunAsFixedStep(Action action)
    {
        bool was = inFixedStep;
        inFixedStep = true;
        try { action(); }
        finally { inFixedStep = was; }
    }
}

/// <summary>Static view of the current game's clock.</summary>
public static class Time
{
    private static GameTime Current => GameInstance.Require().Time;
    public static float deltaTime => Current.DeltaTime;
    public static float unscaledDeltaTime => Current.UnscaledDeltaTime;
    public static float fixedDeltaTime { get => Current.FixedDeltaTime; set => Current.FixedDeltaTime = value; }
    public static float timeScale { get => Current.TimeScale; set => Current.TimeScale = value; }
    public static float time => Current.Time;
    public static float fixedTime => Current.FixedTime;
    public static float unscaledTime => Current.UnscaledTime;
    public static float realtimeSinceStartup => Current.RealtimeSinceStartup;
    public static int frameCount => Current.FrameCount;
    public static double displayDelay => Current.DisplayDelay;
    public static float maximumDeltaTime { get => Current.MaximumDeltaTime; set => Current.MaximumDeltaTime = value; }
}
