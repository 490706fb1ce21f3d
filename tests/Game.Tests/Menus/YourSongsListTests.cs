/*
 * Checks how the menu's song list follows the importer, and how long file names are shortened for
 * display. The two list tests write generated scores as .mid files, hand them to SongImporter,
 * wait until its Songs reach the expected count and only then look at the menu. The importer's
 * options are set before the first file is queued. Removal goes the player's way, through
 * AskToRemove and the OK of the message box, with frames stepped in between for each to take
 * effect.
 */
using Gw.Engine;
using Xunit;
using Database;
using Glimmerway.UI;

namespace Glimmerway.Tests;

/// <summary>The list's "Your songs" group: its heading after the catalogue, the player's songs after it as they come and go.</summary>
public class YourSongsListTests
{
    [Fact]
    public void TheHeadingStandsBeforeThePlayersSongsWhetherTheyWereThereOrCameWhileTheMenuWasOpen()
    {
        using var f = new FlowHarness();
        f.LoadData();
        // These options keep the import independent of the machine: no system fonts, each
        // environment variable reads as unset, and a tiny sound font is written into the harness's
        // own folder.
        var options = SongImporter.CommandLineOptions;
        options.SystemFonts = Array.Empty<string>();
        options.Env = _ => null;
        options.SoundFont = TinySoundFont.Write(Path.Combine(f.H.Folder, "tiny.sf2"));
        var folder = Path.Combine(f.H.Folder, "scores");
        Directory.CreateDirectory(folder);
        // The seed goes into both the file name and the generated content, so two seeds give two
        // separate songs to import.
        string Score(int seed)
        {
            var path = Path.Combine(folder, $"song{seed}.mid");
            File.WriteAllBytes(path, ScoreInfoTests.Score(seed));
            return path;
        }
        var importer = f.Service<SongImporter>();
        importer.Enqueue(Score(21), "drop");
        // The first import finishes before the menu loads, which covers a song that was already
        // there; the second arrives with the menu open.
        Assert.True(f.Await(() => importer.Songs.Count == 1, 30, 120));

        f.H.Game.Scenes.LoadScene(SceneNames.MENU);
        f.H.Frame(5);
        var list = EngineObject.FindObjectOfType<MainMenuList>();
        var content = list.content;
        int Index(GameObject go) => go.Transform.GetSiblingIndex();
        // Sibling indexes give the order on screen. The heading must come after each catalogue
        // song and before each imported one, and only imported songs offer the remove control. It
        // is run again after each change to the list.
        void HeadingBeforeThePlayersSongs()
        {
            var own = list.Listed().Where(l => importer.IsImported(l.SongId)).ToList();
            var catalogue = list.Listed().Where(l => !importer.IsImported(l.SongId)).ToList();
            Assert.All(own, l => Assert.True(Index(l.GameObject) > Index(list.YourSongsHeading), l.SongId));
            Assert.All(catalogue, l => Assert.True(Index(l.GameObject) < Index(list.YourSongsHeading), l.SongId));
            Assert.All(own, l => Assert.True(l.btnRemove.GameObject.ActiveSelf));
            Assert.All(catalogue, l => Assert.False(l.btnRemove.GameObject.ActiveSelf));
        }
        HeadingBeforeThePlayersSongs();
        Assert.Equal(importer.Songs[0].id, list.Listed()[^1].SongId);

        // One more while the menu is open: at the end, highlighted.
        FileDrops.Of(f.H.Game).Add(Score(22));
        Assert.True(f.Await(() => importer.Songs.Count == 2, 30, 120));
        // A few frames let the open list take up the new song before its order and highlight are
        // read.
        f.H.Frame(3);
        HeadingBeforeThePlayersSongs();
        Assert.Equal(importer.Songs[1].id, list.Highlighted.SongId);

        // Removed through its control and the box: the element goes, the heading stays.
        var second = list.Highlighted;
        // The id is copied first, because the element itself is about to be removed from the list.
        string removed = second.SongId;
        second.AskToRemove();
        f.H.Frame(2);
        EngineObject.FindObjectOfType<MessageBox>().OkButtonClicked();
        f.H.Frame(40);
        Assert.DoesNotContain(list.Listed(), l => l.SongId == removed);
        // The song must leave the importer as well as the list.
        Assert.Single(importer.Songs);
        Assert.Equal(importer.Songs[0].id, list.Listed()[^1].SongId);
        HeadingBeforeThePlayersSongs();
    }

    [Fact]
    public void RemovingTheSongLastPlayedTakesItOffTheMenuAtOnceAsIfNoneHadBeenPlayed()
    {
        using var f = new FlowHarness();
        f.LoadData();
        var options = SongImporter.CommandLineOptions;
        options.SystemFonts = Array.Empty<string>();
        options.Env = _ => null;
        options.SoundFont = TinySoundFont.Write(Path.Combine(f.H.Folder, "tiny.sf2"));
        var importer = f.Service<SongImporter>();
        foreach (var (seed, name) in new[] { (41, "Last played"), (42, "Other one") })
        {
            var path = Path.Combine(f.H.Folder, name + ".mid");
            File.WriteAllBytes(path, ScoreInfoTests.Score(seed));
            importer.Enqueue(path, "drop");
        }
        Assert.True(f.Await(() => importer.Songs.Count == 2, 30, 120));
        // Relies on Songs keeping the order of queueing; the title "Last played" checked below
        // confirms that the first entry is the intended one.
        var (played, other) = (importer.Songs[0], importer.Songs[1]);
        // Set before the menu loads, so that the menu opens with its last-played panel showing.
        f.Service<GlobalDataCenter>().CurrentSongId = played.id;
        f.H.Game.Scenes.LoadScene(SceneNames.MENU);
        f.H.Frame(5);
        var ui = EngineObject.FindObjectOfType<MainMenuUI>();
        var list = EngineObject.FindObjectOfType<MainMenuList>();
        Assert.True(ui.currentSongTitle.ActiveSelf);
        Assert.Equal("Last played", ui.currentSong.Value);
        // Size and position of the list's body with the panel visible, kept to tell later whether
        // the layout moved.
        var shown = (ui.body.SizeDelta, ui.body.AnchoredPosition);

        // Single throws unless exactly one listed element has this id, so a missing or doubled
        // entry fails here.
        void Remove(string id)
        {
            list.Listed().Single(l => l.SongId == id).AskToRemove();
            f.H.Frame(2);
            EngineObject.FindObjectOfType<MessageBox>().OkButtonClicked();
            f.H.Frame(40);
        }
        // Another song goes: the panel stays as it was.
        Remove(other.id);
        Assert.True(ui.currentSongTitle.ActiveSelf);
        Assert.Equal(shown, (ui.body.SizeDelta, ui.body.AnchoredPosition));
        // The one last played goes: the panel with it, the list rising into its place.
        Remove(played.id);
        Assert.False(ui.currentSongTitle.ActiveSelf);
        Assert.Null(ui.ShownSong);
        var hidden = (ui.body.SizeDelta, ui.body.AnchoredPosition);
        // If the layout had not changed, the comparison with the reopened menu would prove
        // nothing.
        Assert.NotEqual(shown, hidden);

        // The menu opened again (as after a relaunch, which starts with no song last played) looks the same.
        Assert.Null(f.Service<GlobalDataCenter>().CurrentSongId);
        f.H.Game.Scenes.LoadScene(SceneNames.MENU);
        f.H.Frame(5);
        // Loading the scene again builds a new menu, so its MainMenuUI has to be looked up afresh.
        var again = EngineObject.FindObjectOfType<MainMenuUI>();
        Assert.False(again.currentSongTitle.ActiveSelf);
        Assert.Equal(hidden, (again.body.SizeDelta, again.body.AnchoredPosition));
    }

    /// <summary>
    /// One place goes to the ellipsis and, where it fits, the suffix is set aside; the rest is
    /// halved with the odd character going to the front. For 32 with ".mid" that is 32 - 1 - 4 =
    /// 27, split 14 and 13. Without a suffix 20 leaves 19, split 10 and 9. In the last case the
    /// suffix is longer than the limit and is cut like plain text, 6 and 5. A name within the limit
    /// comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("song.mid", 32, "song.mid")]
    [InlineData("an extremely long name of a score a player downloaded.mid", 32, "an extremely l…er downloaded.mid")]
    [InlineData("a-name-without-any-suffix-at-all-and-long", 20, "a-name-wit…-and-long")]
    [InlineData("short.averyveryverylongsuffix", 12, "short.…uffix")]
    public void LongFileNamesAreCutInTheMiddleKeepingTheirSuffix(string name, int max, string shown)
    {
        string cut = ImportUI.ShortName(name, max);
        Assert.Equal(shown, cut);
        // The limit includes the ellipsis, which counts as one character.
        Assert.True(cut.Length <= max);
    }
}
