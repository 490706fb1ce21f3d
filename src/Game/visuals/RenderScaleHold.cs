using Gw.Engine.Rendering;

namespace Glimmerway.Visuals;

/// <summary>
/// Keeps the world's render scale where it is around a stretch of many notes (a change of sharpness then would
/// catch the eye when it should be on the notes): it tells the renderer to hold while at least <see cref="HEAVY"/>
/// notes fall within <see cref="AROUND"/> seconds either side of the music's clock.
/// </summary>
public class RenderScaleHold : Behaviour
{
    public const float AROUND = 1f;
    public const int HEAVY = 6;

    public ChartController chart;
    private Func<bool> busy;

    public override void OnEnable()
    {
        busy ??= Busy;
        RenderQuality.Of(GameInstance.Require()).Hold = busy;
    }

    public override void OnDisable()
    {
        var q = RenderQuality.Of(GameInstance.Require());
        if (q.Hold == busy) q.Hold = null;
    }

    private bool Busy() =>
        chart != null && !chart.IsDestroyed && chart.IsPlaying && CatchHeavy(chart.noteInfo, chart.MusicClock);

    /// <summary>Whether at least <see cref="HEAVY"/> notes are due within <see cref="AROUND"/> s of <paramref name="t"/>.</summary>
    public static bool CatchHeavy(IReadOnlyList<ChartController.NoteInfo> notes, float t)
    {
        int n = 0;
        for (int i = 0; i < notes.Count; i++)
            if (MathF.Abs(notes[i].hitTime - t) <= AROUND && ++n >= HEAVY) return true;
        return false;
    }
}
