/// <summary>
/// The chart's note types (an entry's <c>noteType</c>, also the index of the template its object is copied from),
/// the template each is drawn from, and what a template's name tells of the notes copied from it.
/// </summary>
public static class NoteKind
{
    public const int ORDINARY = 0;
    /// <summary>A member of a zig-zag or line group.</summary>
    public const int PATTERN = 1;
    /// <summary>The 11 % draw; pays one Divovez.</summary>
    public const int RARE = 2;
    /// <summary>A held note; two in a row are joined by a link.</summary>
    public const int LONG = 3;
    public const int COUNT = 4;

    /// <summary>The template of each type, by its index.</summary>
    public static readonly string[] TEMPLATE_NAMES = { "Note", "SkyNote", "DivovezNote", "LongNote" };

    /// <summary>A template whose name says it rises above the road.</summary>
    public static bool RisesAboveRoad(string name) => name.Contains("SkyNote", StringComparison.Ordinal);

    /// <summary>A template whose name says its notes are held (links may follow them).</summary>
    public static bool IsHeld(string name) => name.Contains("LongNote", StringComparison.Ordinal);

    /// <summary>A template whose name says a catch pays one Divovez.</summary>
    public static bool PaysDivovez(string name) => name.Contains("Divovez", StringComparison.Ordinal);
}
