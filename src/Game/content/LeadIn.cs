using Gw.NoteReader;

namespace Glimmerway.Content;

/// <summary>
/// Silence before a player's song, its notes shifted with it: the chart plays no note before
/// <see cref="ChartController.MIN_NOTE_TIME"/>, so a score whose notes start earlier would lose them. The catalogue's
/// songs are written with room at their start and have none.
/// </summary>
public static class LeadIn
{
    /// <summary>The first note comes this much after the chart's first playable moment, whatever the rounding.</summary>
    public const float MARGIN = 0.05f;
    /// <summary>Lead-ins are whole tenths of a second (whole sample frames at the mixer's rate).</summary>
    private const double STEP = 0.1;

    /// <summary>Seconds of silence a song whose first note lies at <paramref name="firstNote"/> needs; 0 when it needs none.</summary>
    public static float For(float firstNote)
    {
        double need = ChartController.MIN_NOTE_TIME - (double)firstNote;
        if (need <= 0) return 0f;
        return (float)(Math.Ceiling((need + MARGIN) / STEP - 1e-9) * STEP);
    }

    /// <summary>The lead-in of a score: from its earliest note on any tab (every tab's notes are Expert's).</summary>
    public static float Of(IEnumerable<IReadOnlyList<NoteData>> tabs)
    {
        float first = float.PositiveInfinity;
        foreach (var notes in tabs)
            if (notes.Count > 0) first = Math.Min(first, notes[0].timeAppear);
        return float.IsPositiveInfinity(first) ? 0f : For(first);
    }

    /// <summary>Whether a note of the score at <paramref name="time"/> is played, with <paramref name="leadIn"/> before the music.</summary>
    public static bool Playable(float time, float leadIn) => time + leadIn >= ChartController.MIN_NOTE_TIME;

    /// <summary>The notes of a sheet that a run plays.</summary>
    public static int CountPlayable(IEnumerable<NoteData> notes, float leadIn) => notes.Count(n => Playable(n.timeAppear, leadIn));

    /// <summary>Moves the notes later by the lead-in, in place.</summary>
    public static void Shift(List<NoteData> notes, float leadIn)
    {
        if (leadIn <= 0) return;
        foreach (var n in notes) n.timeAppear += leadIn;
    }
}
