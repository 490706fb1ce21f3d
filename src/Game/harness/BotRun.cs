using System.Globalization;
using Database.Objects;
using Framework.ServiceLocator;
using Gw.NoteReader;

namespace Glimmerway.Harness
{
    /// <summary>How one tab fared when the autoplay bot played it through the whole game.</summary>
    public sealed class BotRunResult
    {
        public NoteTab Tab;
        /// <summary>Notes of the sheet the reader handed to the chart.</summary>
        public int SheetNotes = -1;
        /// <summary>The run's record: notes judged, caught, missed, the longest combo; -1 when the run did not end.</summary>
        public int Notes = -1, Caught = -1, Missed = -1, MaxCombo = -1;
        public int Score = -1, Stars = -1;
        /// <summary>The chart the run was played on, note by note: judged time, line (0-4), note type, linked to another.</summary>
        public List<(float time, int line, int type, bool linked)> Chart = new();
        /// <summary>Why the run did not reach its results; null when it did.</summary>
        public string Error;

        public bool Ended => Error == null && Notes >= 0;
        public bool FullCombo => Ended && Notes > 0 && Missed == 0 && MaxCombo == Notes && Caught == Notes;

        public override string ToString() => Error ?? string.Format(CultureInfo.InvariantCulture,
            "{0}: {1} of {2} caught, {3} missed, longest combo {4}", Tab, Caught, Notes, Missed, MaxCombo);
    }

    /// <summary>
    /// Plays one tab of a song through the game as it runs for a player, headless at full speed with the autoplay
    /// bot: start-up, the loading screen (download, music import, note sheet), the run, until its record is stored.
    /// The tab is the one asked for in place of the reader's first choice.
    /// </summary>
    public static class BotRun
    {
        /// <summary>Seconds of game time a run may take beyond its song before it counts as stuck.</summary>
        private const double SPARE_SECONDS = 60;
        /// <summary>Silence after the last note, when the music is made up.</summary>
        private const double SILENCE_TAIL_SECONDS = 3;

        /// <summary>A song of the table by its id, with its own files (served by the embedded content server), events and row.</summary>
        public static BotRunResult PlaySong(string songId, NoteTab tab, double songSeconds, int seed = 11, string tempRoot = null) =>
            Play(tab, songSeconds, seed, tempRoot, songId, null);

        /// <summary>
        /// Any score, with its music (MP3 bytes) or, without, silence as long as the score: played in the place of the
        /// table's test song, whose files the game reads from its data folder.
        /// </summary>
        public static BotRunResult PlayScore(byte[] score, byte[] mp3, NoteTab tab, int seed = 11, string tempRoot = null)
        {
            var test = TestSong();
            if (test == null) return new BotRunResult { Tab = tab, Error = "the song table has no test song to play a score in" };
            double last = 0;
            string error = null;
            NoteGeneration.GetNotes(score, NoteTab.Expert, (notes, _) =>
            {
                foreach (var n in notes) last = Math.Max(last, n.timeAppear + Math.Max(0f, n.duration));
            }, e => error = e);
            if (error != null) return new BotRunResult { Tab = tab, Error = error };
            mp3 ??= SilentMp3.Of(last + SILENCE_TAIL_SECONDS);
            return Play(tab, last, seed, tempRoot, test.Value.id, dir =>
            {
                File.WriteAllBytes(Path.Combine(dir, test.Value.file + ".bin"), score);
                File.WriteAllBytes(Path.Combine(dir, test.Value.file + ".mp3"), mp3);
            });
        }

        private static BotRunResult Play(NoteTab tab, double songSeconds, int seed, string tempRoot, string songId, Action<string> prepare)
        {
            var result = new BotRunResult { Tab = tab };
            var dir = Path.Combine(tempRoot ?? Path.GetTempPath(), "gw-botrun-" + Guid.NewGuid().ToString("N"));
            try
            {
                Directory.CreateDirectory(dir);
                prepare?.Invoke(dir);
                var args = new List<string>
                {
                    "--headless", "--autoplay", "--song", songId, "--seed", seed.ToString(CultureInfo.InvariantCulture),
                    "--data-dir", dir, "--no-analytics",
                    "--seconds", (songSeconds + SPARE_SECONDS).ToString(CultureInfo.InvariantCulture),
                };
                // The test song is read from the data folder: no server is needed.
                if (prepare != null) args.AddRange(new[] { "--content-url", "http://127.0.0.1:9/Glimmerway/" });
                using var session = GameSession.Create(CommandLine.Parse(args.ToArray()), TextWriter.Null, console: TextWriter.Null);
                var game = session.Game;
                // Each scene load: the reader's library asked for the tab under test, whatever tab the reader chooses.
                game.Scenes.SceneLoaded += (_, _) =>
                {
                    var reader = ServiceLocator.Instance?.GetService<ContentReader>();
                    if (reader != null) reader.generate = (data, _, onNotes, onError) => NoteGeneration.GetNotes(data, tab, onNotes, onError);
                };
                Trace.Current.Listen((evt, fields) =>
                {
                    switch (evt)
                    {
                        case "notesheet":
                            result.SheetNotes = Field(fields, "count");
                            break;
                        case "record":
                            result.Notes = Field(fields, "nNotes");
                            result.Caught = Field(fields, "CatchedNotes");
                            result.Missed = Field(fields, "Miss");
                            result.MaxCombo = Field(fields, "MaxCombo");
                            result.Score = Field(fields, "Score");
                            result.Stars = Field(fields, "Stars");
                            var chart = EngineObject.FindObjectOfType<ChartController>();
                            if (chart != null)
                                foreach (var n in chart.noteInfo) result.Chart.Add((n.hitTime, n.transportLineIndex, n.noteType, n.linkerIndex >= 0));
                            game.RequestQuit();
                            break;
                        case "box":
                            // A message box during the run is an error (a failed load); the bot cannot answer it.
                            if (result.Notes < 0)
                            {
                                result.Error = "the game showed a message: " + Text(fields, "text");
                                game.RequestQuit();
                            }
                            break;
                    }
                });
                session.Run();
                if (result.Error == null && result.Notes < 0)
                    result.Error = result.SheetNotes < 0 ? "the note sheet was never read" : "the run did not end in time";
            }
            catch (Exception e) when (e is GameStartException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                result.Error = e.Message;
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            return result;
        }

        private static int Field((string key, object value)[] fields, string key)
        {
            foreach (var (k, v) in fields)
                if (k == key) return Convert.ToInt32(v, CultureInfo.InvariantCulture);
            return -1;
        }

        private static string Text((string key, object value)[] fields, string key)
        {
            foreach (var (k, v) in fields)
                if (k == key) return Convert.ToString(v, CultureInfo.InvariantCulture);
            return "";
        }

        /// <summary>Id and file name of the shipped table's test song (read from the data folder, never downloaded).</summary>
        private static (string id, string file)? TestSong()
        {
            var table = Path.Combine(AppContext.BaseDirectory, "Resources", "Database", "SongDatabase.csv");
            if (!File.Exists(table)) return null;
            var lines = File.ReadAllLines(table);
            var header = lines[0].Split(',').Select(h => h.Trim()).ToList();
            int id = header.IndexOf("id"), file = header.IndexOf("filename"), category = header.IndexOf("category");
            foreach (var line in lines.Skip(1))
            {
                var cells = line.Split(',');
                if (cells.Length <= Math.Max(id, Math.Max(file, category))) continue;
                if (int.TryParse(cells[category], NumberStyles.Integer, CultureInfo.InvariantCulture, out int c) && c == (int)Category.Test)
                    return (cells[id].Trim(), cells[file].Trim());
            }
            return null;
        }
    }

    /// <summary>MP3 files of digital silence: frames whose side information codes no sound at all.</summary>
    public static class SilentMp3
    {
        private const int SAMPLE_RATE = 44100;
        private const int SAMPLES_PER_FRAME = 1152;
        // MPEG-1 Layer III, no CRC, 128 kbit/s, 44.1 kHz, no padding, stereo: 144 * 128000 / 44100 bytes a frame.
        private static readonly byte[] header = { 0xFF, 0xFB, 0x90, 0x00 };
        private const int FRAME_BYTES = 417;

        public static byte[] Of(double seconds)
        {
            int frames = Math.Max(1, (int)Math.Ceiling(seconds * SAMPLE_RATE / SAMPLES_PER_FRAME));
            var bytes = new byte[frames * FRAME_BYTES];
            for (int f = 0; f < frames; f++) Array.Copy(header, 0, bytes, f * FRAME_BYTES, header.Length);
            return bytes;
        }
    }
}
