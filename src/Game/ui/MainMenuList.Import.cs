using Framework.ServiceLocator;
using Gw.Engine;

namespace Glimmerway.UI;

/// <summary>The list's "Your songs" group: its heading after the catalogue, and the player's songs as they come and go.</summary>
public partial class MainMenuList
{
    /// <summary>The group's heading, with the hint on how to add a song (authored; may be absent).</summary>
    public Prefab groupHeading;
    private GameObject heading;

    /// <summary>The heading of the group, between the catalogue and the player's songs.</summary>
    public GameObject YourSongsHeading => heading;

    private static SongImporter Importer => ServiceLocator.Instance.GetService<SongImporter>();

    /// <summary>Places the group's heading before the first of the player's songs (at the end when there is none).</summary>
    private void AddYourSongsGroup()
    {
        if (groupHeading == null || content == null) return;
        heading ??= EngineObject.Instantiate(groupHeading, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, content);
        var importer = Importer;
        var first = linkers.Find(l => l != null && !l.IsDestroyed && importer != null && importer.IsImported(l.SongId));
        if (first == null)
        {
            heading.Transform.SetAsLastSibling();
            return;
        }
        // Taken out before it goes back in: a heading standing before the first song lands one place earlier.
        int at = first.Transform.GetSiblingIndex();
        if (heading.Transform.GetSiblingIndex() < at) at--;
        heading.Transform.SetSiblingIndex(at);
    }

    /// <summary>An element for a song just imported, at the end of the group; the highlight moves onto it.</summary>
    public DataLinker AddSong(string songId)
    {
        var existing = linkers.Find(l => l != null && !l.IsDestroyed && l.SongId == songId);
        if (existing != null) return existing;
        var go = EngineObject.Instantiate(songItem, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, content);
        var linker = go.GetComponent<DataLinker>();
        linkers.Add(linker);
        linker.Init(songId);
        AttachPreview(linker);
        go.Transform.SetAsLastSibling();
        AddYourSongsGroup();
        // Laid out on the next frame: the highlight is brought into sight after that.
        layoutFrames = Math.Max(layoutFrames, 1);
        Highlight(Listed().IndexOf(linker), HighlightSource.Initial);
        return linker;
    }

    /// <summary>Takes a removed song's element out of the list; the highlight stays on the element that takes its place.</summary>
    public void RemoveSong(string songId)
    {
        var linker = linkers.Find(l => l != null && !l.IsDestroyed && l.SongId == songId);
        if (linker == null) return;
        int at = Listed().IndexOf(linker);
        linkers.Remove(linker);
        EngineObject.Destroy(linker.GameObject);
        if (at >= 0 && Listed().Count > 0) Highlight(Math.Min(at, Listed().Count - 1), HighlightSource.Initial);
    }
}
