/*
 * Plays a MIDI score of the player's own through the game from a script: imported on the command
 * line, started from the song list, played by the bot, then removed through the menu. Each test
 * writes the score into the session's folder and computes its id before the run, because the
 * script finds the song's row and buttons by that id. Once the run has ended, the assertions read
 * its events and the files left in the data folder. PanelProbe is planted before the run and
 * samples the menu while it plays, for what has to hold frame by frame.
 */
using System.Text.Json;
using Gw.Engine;
using Xunit;
using Glimmerway.Content;
using Glimmerway.UI;

namespace Glimmerway.Tests;

/// <summary>A player's own score through the whole game, headless: imported, played at Hard to the results, removed.</summary>
public class ImportScriptTests
{
    [Fact]
    public void AScoreWithoutRecordingIsRenderedPlayedAtHardAndRemovedAndDuplicatesAndGarbageAddNothing()
    {
        using var s = new ScriptedSession().WithPlayer();
        var scores = Path.Combine(s.Folder, "scores");
        Directory.CreateDirectory(scores);
        var score = Path.Combine(scores, "Night Train.mid");
        // In a MIDI file, meta event 0x03 is a track name and 0x01 is free text. The artist
        // expected below is the part of the text after "Composer: ".
        File.WriteAllBytes(score, ScoreInfoTests.Score(11, (0x03, "Night Train"u8.ToArray()), (0x01, "Composer: Ada Lane"u8.ToArray())));
        var garbage = Path.Combine(scores, "broken.mid");
        // The bytes run 7, 60, 113, 166, 219 and then wrap (272 becomes 16). They are the same on
        // every run and lack the MThd header that a MIDI file begins with, so the import must
        // refuse them.
        File.WriteAllBytes(garbage, Enumerable.Range(0, 900).Select(i => (byte)(i * 53 + 7)).ToArray());
        var font = TinySoundFont.Write(Path.Combine(s.Folder, "tiny.sf2"));
        // The id comes from the file's content, so dropping the same file later gives the same id
        // and counts as a duplicate.
        string id = ScoreInfo.IdOf(File.ReadAllBytes(score));

        // Steps whose duration is not fixed, such as rendering or playing the song, are waited for
        // by event ("after import", "after scene"); the rest follow at short delays. Each message
        // box is answered before the next step, so the duplicate, the garbage file and the removal
        // are met one at a time.
        var r = s.Run($"""
            after import result=added +0.5 click name=OpenSetting
            +0.8 click name=DifficultyUp
            +0.2 click name=DifficultyUp
            +0.2 expect name=DifficultyValue text HARD
            click "DONE"
            +1 drop "{score}"
            after box title="Already imported" +0.5 click "OK"
            +0.5 drop "{garbage}"
            after box title="Cannot import" +0.5 click "OK"
            +0.5 click name=Song:{id}/btnPlay
            after scene GameOver +1 expect name=GameOverCanvas/Difficulty text HARD
            click name=MainMenu
            after scene Menu +1 click name=Song:{id}/btnRemove
            after box title="Remove this song?" +0.3 click "REMOVE"
            +0.5 quit
            """, 400, extra: new[] { "--autoplay", "--import", score, "--soundfont", font });
        Assert.True(r.ExitCode == 0, r.Errors);

        // Dropping the progress reports leaves one outcome per attempt, in script order: the
        // command line import, the same score dropped again, then the garbage file.
        var imports = r.Of("import").Where(e => e.GetProperty("result").GetString() is not ("started" or "rendering")).ToList();
        Assert.Equal(new[] { "added", "exists", "error" }, imports.Select(e => e.GetProperty("result").GetString()));
        Assert.Equal("command line", imports[0].GetProperty("from").GetString());
        Assert.Equal(id, imports[0].GetProperty("song").GetString());
        Assert.Equal(("Night Train", "Ada Lane"), (imports[0].GetProperty("title").GetString(), imports[0].GetProperty("artist").GetString()));
        Assert.Equal("rendered", imports[0].GetProperty("music").GetString());
        Assert.Equal(id, imports[1].GetProperty("song").GetString());
        Assert.Contains("not a Standard MIDI File", imports[2].GetProperty("error").GetString());
        var box = r.Of("box").First(e => e.GetProperty("title").GetString() == "Cannot import");
        Assert.StartsWith("broken.mid: ", box.GetProperty("text").GetString());

        // Played from the data folder (no download) at the chosen difficulty, and the results say so.
        Assert.DoesNotContain(r.Of("status"), e => e.GetProperty("text").GetString() == LoadingScreen.STATUS_LEVEL);
        Assert.DoesNotContain(r.Of("download"), e => e.GetProperty("file").GetString().Contains(id));
        var sheet = r.First("notesheet");
        Assert.Equal(("Hard", "Hard"), (sheet.GetProperty("asked").GetString(), sheet.GetProperty("tab").GetString()));
        var results = r.First("results");
        Assert.Equal(id, results.GetProperty("song").GetString());
        Assert.Equal("Night Train", results.GetProperty("title").GetString());
        Assert.Equal("Hard", results.GetProperty("difficulty").GetString());
        // Asks only that something was caught, since the number of notes at Hard is not worked out
        // here.
        Assert.True(r.First("record").GetProperty("CatchedNotes").GetInt32() > 0);

        // Removed: gone from the list and the data folder, its one record kept.
        Assert.Equal(id, r.First("remove").GetProperty("song").GetString());
        // The wildcard covers every extension stored under the id, so a rendered WAV left behind
        // fails as well as a score.
        Assert.Empty(Directory.GetFiles(s.DataDir, id + ".*"));
        Assert.DoesNotContain(id, SongImporter.RegistryIds(s.DataDir));
        Assert.Equal(new[] { id }, s.SavedPlayer().LevelRecords.Keys);
    }

    /// <summary>The menu's "last played" panel as it is every frame.</summary>
    private sealed class PanelProbe : Behaviour
    {
        public readonly List<(double t, bool shown, string title)> Frames = new();

        /// <summary>
        /// Frames without a MainMenuUI, as in other scenes, add no entry. The panel counts as shown
        /// only if its parents are active too. The game's own clock is recorded so that entries can
        /// be compared with the time of the removal event.
        /// </summary>
        public override void Update()
        {
            var ui = EngineObject.FindObjectOfType<MainMenuUI>();
            if (ui == null) return;
            Frames.Add((GameInstance.Require().Time.TimeAsDouble, ui.currentSongTitle.ActiveInHierarchy, ui.currentSong.Value));
        }
    }

    /// <summary>
    /// Gives null for a missing key instead of throwing, so that events with differing fields can
    /// be filtered together. Numbers come back as text.
    /// </summary>
    private static string Str(JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.ToString() : null;

    [Fact]
    public void APlayersSongPreviewsItsOwnMusicIsReportedAsALocalSongAndItsRemovalEmptiesTheLastPlayedPanelAtOnce()
    {
        using var s = new ScriptedSession().WithPlayer();
        var score = Path.Combine(s.Folder, "Night Train.mid");
        File.WriteAllBytes(score, ScoreInfoTests.Score(12, (0x03, "Night Train"u8.ToArray())));
        var font = TinySoundFont.Write(Path.Combine(s.Folder, "tiny.sf2"));
        string id = ScoreInfo.IdOf(File.ReadAllBytes(score));
        PanelProbe probe = null;

        // The click waits until the preview is playing, so that both the preview and the run get
        // reported. The last two seconds before quitting give the probe frames to record after the
        // removal.
        var r = s.Run($"""
            after import result=added +0.5 hover name=Song:{id} 1
            after preview song={id} state=playing +1 click name=Song:{id}/btnPlay
            after scene GameOver +1 click name=MainMenu
            after scene Menu +1 expect name=currentSongTitle/Song/Text text "Night Train"
            click name=Song:{id}/btnRemove
            after box title="Remove this song?" +0.3 click "REMOVE"
            +2 quit
            """, 300, beforeRun: g =>
            {
                // The game must be current before the probe's object is made, so that the object
                // belongs to it. DontDestroyOnLoad then carries the probe through the scene
                // changes from menu to results and back.
                g.MakeCurrent();
                var go = new GameObject("PanelProbe");
                EngineObject.DontDestroyOnLoad(go);
                probe = go.AddComponent<PanelProbe>();
            }, extra: new[] { "--autoplay", "--import", score, "--soundfont", font });
        Assert.True(r.ExitCode == 0, r.Errors);

        // The preview: its own rendered music, from a start that leaves the whole preview inside it.
        var playing = r.Of("preview").Single(e => Str(e, "song") == id && Str(e, "state") == "playing");
        Assert.Equal(("hover", true), (Str(playing, "source"), playing.GetProperty("after").GetDouble() <= 1.0));
        Assert.True(playing.GetProperty("start").GetDouble() > 0);
        Assert.DoesNotContain(r.Of("preview"), e => Str(e, "state") == "unavailable");

        // Every report of the song carries neither its id nor its name.
        var outbox = Path.Combine(s.DataDir, "analytics-outbox.jsonl");
        // Takes the lines that hold a JSON object and keeps the events with a song_id among their
        // params. Clone lets each element outlive its JsonDocument, which is not kept.
        var events = File.ReadAllLines(outbox).Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(e => e.TryGetProperty("params", out var p) && p.TryGetProperty("song_id", out _)).ToList();
        var played = new[] { "song_preview", "song_preview_click", "song_click", "song_start", "song_end", "song_result" };
        var mine = events.Where(e => played.Contains(Str(e, "name"))).ToList();
        // Requires each of the six event names to occur at least once, in any order and however
        // often. Without this, the check on their contents would pass even if some were never
        // sent.
        Assert.Equal(played.Order(), mine.Select(e => Str(e, "name")).Distinct().Order());
        Assert.All(mine, e => Assert.Equal(("local_song", "local_song", "local_song"),
            (Str(e.GetProperty("params"), "song_id"), Str(e.GetProperty("params"), "song_name"), Str(e.GetProperty("params"), "type_song"))));
        // Searches the raw text, so events that the filters above left out are covered too.
        Assert.DoesNotContain(id, File.ReadAllText(outbox));
        Assert.DoesNotContain("Night Train", File.ReadAllText(outbox));

        // The panel showed the song until its removal, and nothing from the frame after.
        double removed = r.Time(r.First("remove"));
        Assert.Contains(probe.Frames, f => f.t < removed && f.shown && f.title == "Night Train");
        // Leaves out the first 0.05 s after the removal, so that a frame on the boundary is not
        // judged.
        var after = probe.Frames.Where(f => f.t > removed + 0.05).ToList();
        // Assert.All passes on an empty list, so there must first be frames to check.
        Assert.NotEmpty(after);
        Assert.All(after, f => Assert.False(f.shown));
        // The pointer rests where it answered the box, over another song: that is no highlight.
        Assert.DoesNotContain(r.Of("preview"), e => r.Time(e) > removed && Str(e, "state") == "playing");
    }
}
