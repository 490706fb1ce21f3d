namespace Glimmerway.Gameplay.Chart;

/// <summary>
/// The chart's note types (an entry's <c>noteType</c>, also the index of the template its object is copied from),
/// the template each is drawn from, and what a template's name tells of the notes copied from it.
/// </summary>
public static class NoteKind
{
    /// <summary>
    /// An ordinary note; a pattern note (a member of a zig-zag or line group); a rare note (the 11 % draw, it pays
    /// one Divovez); a long note (held; two in a row are joined by a link).
    /// </summary>
    public const int ORDINARY = 0, PATTERN = 1, RARE = 2, LONG = 3, COUNT = 4;

    /// <summary>The template of each type, by its index.</summary>
    public static readonly string[] TEMPLATE_NAMES = { "Note", "SkyNote", "DivovezNote", "LongNote" };

    /// <summary>A template whose name says it rises above the road.</summary>
    public static bool RisesAboveRoad(string name) => name.Contains("SkyNote", StringComparison.Ordinal);

    /// <summary>A template whose name says its notes are held (links may follow them).</summary>
    public static bool IsHeld(string name) => name.Contains("LongNote", StringComparison.Ordinal);

    /// <summary>A template whose name says a catch pays one Divovez.</summary>
    public static bool PaysDivovez(string name) => name.Contains("Divovez", StringComparison.Ordinal);
}
