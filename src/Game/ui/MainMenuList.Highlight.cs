using Glimmerway;

namespace Glimmerway.UI;

/// <summary>The list's highlight as the previews see it: who moved it (keys, pointer, tap, pad) and which song it is on.</summary>
public partial class MainMenuList
{
    /// <summary>What moved the highlight.</summary>
    public enum HighlightSource
    {
        /// <summary>The arrow keys (and Page Up/Down, Home, End).</summary>
        Keyboard = 0,
        /// <summary>The pointer resting on an element for <see cref="SongPreview.HOVER_SECONDS"/>.</summary>
        Hover = 1,
        /// <summary>A tap or click on the element outside its controls (its title, artist, disc).</summary>
        Tap = 2,
        /// <summary>A controller's focus.</summary>
        Pad = 3,
        /// <summary>The menu opening on the current song: no preview.</summary>
        Initial = 4,
    }

    /// <summary>The previews of the highlighted song (authored; may be absent).</summary>
    public SongPreview preview;

    /// <summary>
    /// Moves the highlight to the song <paramref name="songId"/> and previews it; false when the list does not show
    /// that song. The entry point for whatever moves the highlight by song (the pointer, a tap, a controller's focus).
    /// </summary>
    public bool Highlight(string songId, HighlightSource source)
    {
        int at = Listed().FindIndex(l => l.SongId == songId);
        if (at < 0) return false;
        Highlight(at, source);
        return true;
    }

    /// <summary>The index of the highlighted element among the listed ones, or -1.</summary>
    public int HighlightedIndex => highlighted;

    private void OnHighlightMoved(DataLinker element, HighlightSource source)
    {
        if (source != HighlightSource.Initial && Trace.On)
            Trace.Emit("highlight", ("song", element.SongId), ("source", SourceName(source)));
        if (preview != null && source != HighlightSource.Initial) preview.Highlighted(element, source);
    }

    public static string SourceName(HighlightSource source) => source switch
    {
        HighlightSource.Keyboard => "key",
        HighlightSource.Hover => "hover",
        HighlightSource.Tap => "tap",
        HighlightSource.Pad => "pad",
        _ => "initial",
    };

    /// <summary>Each element of the list takes a tap outside its controls as a highlight, and tells the previews when it is taken.</summary>
    private void AttachPreviews()
    {
        foreach (var linker in linkers) AttachPreview(linker);
        preview?.Prepare();
    }

    /// <summary>One element's tap and preview (also for an element added later, a song the player imported).</summary>
    private void AttachPreview(DataLinker linker)
    {
        if (linker == null || linker.IsDestroyed) return;
        var tap = linker.GameObject.GetComponent<SongElementTap>() ?? linker.GameObject.AddComponent<SongElementTap>();
        tap.list = this;
        tap.element = linker;
        var element = linker;
        linker.BeforeLoad += () => preview?.Taken(element);
    }
}

/// <summary>A tap on a song element of the list away from its play, price or video control: highlights the song.</summary>
public sealed class SongElementTap : Behaviour, IPointerClickHandler
{
    public MainMenuList list;
    public DataLinker element;

    public void OnPointerClick(PointerEventData e)
    {
        if (list == null || element == null || element.IsDestroyed || !MenuKeys.Free(list.GameObject)) return;
        list.Highlight(element.SongId, MainMenuList.HighlightSource.Tap);
    }
}
