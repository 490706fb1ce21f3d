namespace Glimmerway.Visuals;

/// <summary>
/// Under the title while the game starts: a bar that fills over the start-up chain's time (its waits and its fade)
/// and a line naming the step under way, so that the still title does not look frozen.
/// </summary>
public sealed class StartupProgress : Behaviour
{
    public Image Bar;
    public Text Step;
    /// <summary>The start-up chain's length before the screen changes: 1 s, the tables and the save, 4 s, a 2 s fade.</summary>
    public const float CHAIN_SECONDS = 7f;
    public static readonly (float from, string caption)[] STEPS =
    {
        (0f, "Starting up\u2026"),
        (1f, "Songs and progress loaded"),
        (5f, "Here we go"),
    };

    private float elapsed;

    public override void Update()
    {
        elapsed += Gw.Engine.Time.deltaTime;
        if (Bar != null) Bar.FillAmount = Math.Clamp(elapsed / CHAIN_SECONDS, 0f, 1f);
        if (Step == null) return;
        string caption = STEPS[0].caption;
        foreach (var (from, text) in STEPS)
            if (elapsed >= from) caption = text;
        if (Step.Value != caption) Step.Value = caption;
    }
}
