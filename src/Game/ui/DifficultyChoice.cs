using Glimmerway;
using Gw.NoteReader;

namespace Glimmerway.UI;

/// <summary>
/// The player's difficulty: one choice for every song, kept in the preferences with the other options. The settings
/// overlay and the song elements both change it; every element on screen shows it at once.
/// </summary>
public static class DifficultyChoice
{
    /// <summary>Sparsest first, as the controls step through them.</summary>
    public static readonly NoteTab[] ALL = { NoteTab.SupperEasy, NoteTab.Easy, NoteTab.Medium, NoteTab.Hard, NoteTab.Expert };

    public static NoteTab Current => PlayerOptions.Current.Difficulty;

    /// <summary>The name a player reads: "Super easy", "Easy", "Medium", "Hard", "Expert".</summary>
    public static string Name(NoteTab tab) => tab switch
    {
        NoteTab.SupperEasy => "Super easy",
        NoteTab.Easy => "Easy",
        NoteTab.Medium => "Medium",
        NoteTab.Hard => "Hard",
        NoteTab.Expert => "Expert",
        _ => tab.ToString(),
    };

    /// <summary>The caption of the chips and the results: the name in capitals.</summary>
    public static string Caption(NoteTab tab) => Name(tab).ToUpperInvariant();

    /// <summary>The colour of the difficulty's chip: green, cyan, gold, magenta, red from Super easy to Expert.</summary>
    public static Color Color(NoteTab tab) => tab switch
    {
        NoteTab.SupperEasy => Glimmerway.Scenes.Theme.Safe,
        NoteTab.Easy => Glimmerway.Scenes.Theme.Cyan,
        NoteTab.Medium => Glimmerway.Scenes.Theme.Gold,
        NoteTab.Hard => Glimmerway.Scenes.Theme.Magenta,
        _ => Glimmerway.Scenes.Theme.Risk,
    };

    /// <summary>One step harder (<paramref name="step"/> 1) or easier (−1); <paramref name="wrap"/> goes round from Expert to Super easy.</summary>
    public static NoteTab Step(NoteTab tab, int step, bool wrap)
    {
        int i = Array.IndexOf(ALL, tab);
        if (i < 0) i = 1;
        i += step;
        i = wrap ? ((i % ALL.Length) + ALL.Length) % ALL.Length : Math.Clamp(i, 0, ALL.Length - 1);
        return ALL[i];
    }

    /// <summary>
    /// Makes <paramref name="tab"/> the player's difficulty, shows it on every song element and, when
    /// <paramref name="save"/>, writes it to the preferences at once (the overlay saves when it closes).
    /// </summary>
    public static void Set(NoteTab tab, string from, bool save)
    {
        var options = PlayerOptions.Current;
        if (options.Difficulty != tab)
        {
            options.Difficulty = tab;
            Trace.Emit("difficulty", ("tab", tab.ToString()), ("from", from));
        }
        if (save) options.Save();
        foreach (var linker in Linker.objects)
            if (linker is DataLinker element && !element.IsDestroyed) element.ShowDifficulty();
    }
}
