/*
 * Generates an endless, repeatable stream of analytics events for invented players, for use as
 * test data. Events calls Install for one player after another; Install picks the days and times
 * that player is active and calls Session for each visit; Session walks through menu, runs and
 * results and builds every event through Event. All chance comes from one shared Random, so the
 * order of the draws is part of the result: adding or removing one changes everything after it. A
 * Player carries the sequence number, imported songs and unlocks from session to session.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Gw.ContentServer;

namespace Gw.EventGen;

/// <summary>A song of the catalogue as the events name it.</summary>
public sealed record Song(string Id, string CloudName, int Index, string Unlock);

/// <summary>
/// Invents a population of players and the analytics events their game would send: installs spread over the days,
/// returning less often as days pass; sessions in the menu (impressions, previews, clicks, unlocks), runs (start,
/// end, result or failure, revives), the results screen (suggestions, the ×5 video, interstitials), and a few
/// players' own imported songs. The events carry the names and parameters the game sends. Seeded: the same
/// settings give the same events.
/// </summary>
public sealed class Population
{
    const string VERSION = "0.1.0";
    /// <summary>
    /// Shared by the whole population and never reset: a second enumeration of Events goes on from
    /// where the first left it. Repeating a stream takes a new Population with the same seed.
    /// </summary>
    readonly Random rng;
    readonly List<Song> songs;
    /// <summary>
    /// Weight of each song by its place in the catalogue, used by PickSong: 1 for the first, about
    /// 0.54 for the second, 0.13 for the tenth.
    /// </summary>
    readonly double[] popularity;
    readonly DateTimeOffset start;
    readonly int days;

    public Population(IReadOnlyList<Song> catalogue, DateOnly lastDay, int days, int seed)
    {
        // PickSong and the indexing of songs need at least one.
        if (catalogue.Count == 0) throw new ArgumentException("the catalogue is empty");
        // With 0 days no install would have a day to be active on, and Events would loop without
        // ever yielding.
        if (days < 1) throw new ArgumentOutOfRangeException(nameof(days));
        rng = new Random(seed);
        songs = catalogue.ToList();
        // A few songs are played far more than the rest.
        popularity = songs.Select((_, i) => 1.0 / Math.Pow(i + 1, 0.9)).ToArray();
        this.days = days;
        // Midnight UTC of the first day, with the last day counted in: 7 days ending on the 10th
        // start on the 4th.
        start = new DateTimeOffset(lastDay.AddDays(1 - days).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
    }

    /// <summary>The catalogue in the game's song table (id, song_name, artist, cloud_name, filename, category, index, ...).</summary>
    public static List<Song> ReadCatalogue(string csvFile)
    {
        var lines = File.ReadAllLines(csvFile).Where(l => l.Trim().Length > 0).ToList();
        // A plain split that knows no quotes: a row with a comma inside a field has too many
        // fields and is left out below.
        var head = lines[0].Split(',');
        int id = Array.IndexOf(head, "id"), cloud = Array.IndexOf(head, "cloud_name"), cat = Array.IndexOf(head, "category"), index = Array.IndexOf(head, "index");
        // IndexOf gives -1 for a missing column, which would otherwise fail later as a bad index.
        if (id < 0 || cloud < 0 || cat < 0 || index < 0) throw new FormatException($"{csvFile} lacks one of id, cloud_name, category, index");
        // Only the songs the list shows: free, sold for Divovez, unlocked by a video.
        return lines.Skip(1).Select(l => l.Split(',')).Where(f => f.Length == head.Length && f[cat] is "0" or "1" or "2")
            .Select(f => new Song(f[id], f[cloud], int.Parse(f[index], CultureInfo.InvariantCulture), f[cat] switch { "1" => "Currency - Soft", "2" => "Ads", _ => "Default" }))
            .ToList();
    }

    /// <summary>Installs begun so far by <see cref="Events"/>.</summary>
    public long Installs { get; private set; }

    /// <summary>The events of one install after another, each install's in the order it would send them.</summary>
    public IEnumerable<CollectedEvent> Events()
    {
        // Never ends by itself, so the caller must stop taking. Events are made as they are asked
        // for, and Installs already counts the player now being played out.
        while (true)
        {
            Installs++;
            foreach (var e in Install()) yield return e;
        }
    }

    sealed class Player
    {
        public string Id;
        /// <summary>
        /// The last number given out; Event raises it first, so an install's events count from 1
        /// without gaps.
        /// </summary>
        public long Seq;
        public double Skill;
        public bool Desktop;
        public int OwnSongs;
        /// <summary>
        /// Ids of the songs unlocked so far. They last across sessions, so a song is paid for once,
        /// and their count is sent as num_accumulate.
        /// </summary>
        public HashSet<string> Unlocked = new();
    }

    IEnumerable<CollectedEvent> Install()
    {
        var p = new Player
        {
            Id = Hex(32),
            Skill = 0.35 + 0.6 * rng.NextDouble(),
            Desktop = rng.NextDouble() < 0.7,
        };
        // Any day is equally likely, so those who install late have fewer days left to return.
        int first = rng.Next(days);
        var clock = start.AddDays(first).AddSeconds(rng.Next(86400));
        for (int day = first; day < days; day++)
        {
            // Days since the install. The chance to return is 0.45 / √age: 45 % on day 1, 22.5 %
            // on day 4, 15 % on day 9.
            int age = day - first;
            // Day 0 always; then fewer come back each day.
            if (age > 0 && rng.NextDouble() > 0.45 / Math.Sqrt(age)) continue;
            var dayStart = start.AddDays(day);
            if (age == 0) dayStart = clock;
            int sessions = 1 + (rng.NextDouble() < 0.3 ? 1 : 0);
            // The install day starts at the moment of the install, a later day between 06:00 and
            // 22:00 UTC.
            var t = age == 0 ? clock : dayStart.AddSeconds(rng.Next(6 * 3600, 22 * 3600));
            for (int s = 0; s < sessions; s++)
            {
                // Keeps t at the latest event, so the pause before a second session, 1 to 6 hours,
                // counts from the end of the first.
                foreach (var e in Session(p, t, day)) { t = DateTimeOffset.FromUnixTimeMilliseconds(e.T); yield return e; }
                t = t.AddHours(1 + rng.NextDouble() * 5);
                // Only the start of a session is held to its day; one begun just before midnight
                // may run past it.
                if (t >= start.AddDays(day + 1)) break;
            }
        }
    }

    string Hex(int n)
    {
        var sb = new StringBuilder(n);
        for (int i = 0; i < n; i++) sb.Append("0123456789abcdef"[rng.Next(16)]);
        return sb.ToString();
    }

    int PickSong()
    {
        // Draws a point on the weights laid end to end and walks to the song that covers it. With
        // weights 1, 0.54 and 0.37, a point at 1.2 leaves 0.2 after the first song and falls below
        // 0 at the second, which is returned.
        double total = popularity.Sum(), x = rng.NextDouble() * total;
        for (int i = 0; i < popularity.Length; i++)
            if ((x -= popularity[i]) <= 0) return i;
        // Reached only if rounding leaves a trace of x after the last weight.
        return popularity.Length - 1;
    }

    /// <summary>
    /// Builds the whole session at once and returns it as a list, changing the player's unlocks,
    /// imported songs and sequence number on the way.
    /// </summary>
    IEnumerable<CollectedEvent> Session(Player p, DateTimeOffset t, int day)
    {
        var list = new List<CollectedEvent>();
        // Moves the clock before it stamps the event, by 0.5 to 1.5 times the given seconds, so
        // the times never run backwards. RewardedVideo gets this same function and so shares the
        // list and clock.
        void Add(string name, Dictionary<string, string> ps, double afterSeconds = 1)
        {
            t = t.AddSeconds(afterSeconds * (0.5 + rng.NextDouble()));
            list.Add(Event(p, name, t, ps));
        }
        if (p.Desktop) Add("af_open_session", new() { ["af_count"] = "1" }, 0.1);

        // A few players bring their own scores, now and then.
        if (rng.NextDouble() < (p.OwnSongs == 0 ? 0.06 : 0.02))
            p.OwnSongs += 1 + rng.Next(2);

        // The menu: the songs that scroll past are seen, some previewed.
        int seen = Math.Min(songs.Count, 5 + rng.Next(songs.Count));
        // The songs seen are the first ones of the catalogue: of 20, between 5 and all 20; of five
        // or fewer, all.
        for (int i = 0; i < seen; i++)
        {
            var s = songs[i];
            Add("song_impression", SongParams(s, p, withSource: false), 0.3);
            if (rng.NextDouble() < 0.15) Add("song_preview", SongParams(s, p), 2);
        }
        for (int k = 0; k < p.OwnSongs; k++) Add("song_impression", LocalParams(k, withSource: false), 0.3);

        int runs = 1 + rng.Next(4);
        // How the next run is entered. "Songlist" goes through the menu; "Replay" and "Suggestion"
        // skip it and use the song already set. It must start as "Songlist", since no song is
        // chosen yet.
        string source = "Songlist";
        // Null means an imported song, and local is then its number; with a catalogue song local
        // is -1. Both are set together wherever the choice changes.
        Song song = null;
        int local = -1;
        for (int r = 0; r < runs; r++)
        {
            if (source == "Songlist")
            {
                if (p.OwnSongs > 0 && rng.NextDouble() < 0.25)
                {
                    local = rng.Next(p.OwnSongs);
                    song = null;
                    Add("song_click", LocalParams(local), 3);
                }
                else
                {
                    local = -1;
                    // Chosen before the stray click below, which goes to another pick in 30 % of
                    // cases; half of those end the session there.
                    song = songs[PickSong()];
                    // Not every song seen is clicked: the funnel narrows.
                    if (rng.NextDouble() < 0.3) { Add("song_click", SongParams(songs[PickSong()], p), 4); if (rng.NextDouble() < 0.5) break; }
                    Add("song_click", SongParams(song, p), 3);
                    if (song.Unlock != "Default" && !p.Unlocked.Contains(song.Id))
                    {
                        if (song.Unlock == "Ads")
                        {
                            // A video that is not ready or fails leaves the song locked, and the
                            // break ends the session's runs.
                            if (!RewardedVideo(p, song, "home", "unlocksong", Add)) break;
                        }
                        else if (rng.NextDouble() < 0.4) break;
                        // Added before the count is taken, so a first unlock reports 1.
                        p.Unlocked.Add(song.Id);
                        var u = SongParams(song, p, withSource: false);
                        u["unlock"] = song.Unlock;
                        u["item_source"] = source;
                        u["num_accumulate"] = p.Unlocked.Count.ToString(CultureInfo.InvariantCulture);
                        Add("song_unlock", u);
                    }
                    // Leaves after the click without starting a run, which keeps clicks above
                    // starts.
                    if (rng.NextDouble() < 0.08) break;
                }
            }
            var ps = song != null ? SongParams(song, p, source) : LocalParams(local, source: source);
            Add("song_start", ps, 6);

            // The run: a share of notes caught, and a failure when durability runs out first.
            int notes = 120 + rng.Next(400), length = 90 + rng.Next(120);
            // 0 to 0.32 by the song's index, in steps of 0.08 that repeat every five songs;
            // imported songs get 0.1.
            double hardness = song != null ? 0.08 * (song.Index % 5) : 0.1;
            // A skill of 0.8 on a song of index 3 gives 0.8 - 0.24 = 0.56, and chance moves it by
            // up to 0.075 either way: below 0.55 the run fails.
            double share = Math.Clamp(p.Skill - hardness + 0.15 * (rng.NextDouble() - 0.5), 0.05, 1.0);
            bool failed = share < 0.55 || rng.NextDouble() < 0.12;
            int played = failed ? (int)(length * (0.2 + 0.6 * rng.NextDouble())) : length;
            if (failed)
            {
                Add("continue_impression", ps, played);
                // The revive is paid for by the video, so it happens only when that plays to its
                // end.
                if (rng.NextDouble() < 0.35 && RewardedVideo(p, song, "continue_game", "continue", Add))
                {
                    Add("song_revive", Strip(ps));
                    // Half of the revived fail again, midway through what was left: a 100 s song
                    // stopped at 40 s then ends at 70 s. The others reach the end.
                    failed = rng.NextDouble() < 0.5;
                    played = failed ? played + (length - played) / 2 : length;
                }
            }
            else t = t.AddSeconds(played);
            // A failed run counts only the part played: half the notes caught over 40 of 100 s
            // gives 20.
            int progress = (int)Math.Round(100 * (failed ? share * played / length : share));
            // Lifts some finished runs to a full catch, steeply by skill: about 12 % at a skill of
            // 0.95, 0.2 % at 0.35.
            if (!failed && rng.NextDouble() < Math.Pow(p.Skill, 4) * 0.15) progress = 100;
            bool perfect = progress == 100 && rng.NextDouble() < 0.3;
            // Without a perfect run the score stays below 900,000, so a million always means
            // perfect. Progress 80 at a skill of 0.5 gives 648,000.
            int score = perfect ? 1_000_000 : (int)(progress * 9000 * (0.8 + 0.2 * p.Skill));
            var end = Strip(ps);
            Add("song_end", end, 0.2);
            // A copy, so the keys added for the result stay out of end. The currency is a
            // whole-number division: progress 80 pays 13.
            var result = new Dictionary<string, string>(end)
            {
                ["progress"] = I(progress), ["score"] = I(score), ["playtime"] = I(played), ["note_midi"] = I(notes),
                ["playtime_midi"] = I(length), ["currency"] = I(progress / 6), ["type_currency"] = "Divovez",
            };
            if (failed)
            {
                result["challenge"] = "durability";
                result["obstacle"] = "missed_note";
                result["AbleToContinue"] = rng.NextDouble() < 0.6 ? "No" : "Yes";
            }
            Add(failed ? "song_fail" : "song_result", result, 0.1);

            // The results screen: the ×5 video, a recommended song, an interstitial on leaving.
            if (rng.NextDouble() < 0.22) RewardedVideo(p, song, "result_game", "x2diamond", Add);
            // Drawn like any other song, so it may be the one just played. It is kept for the
            // click further down.
            var next = songs[PickSong()];
            Add("song_suggest_show", SongParams(next, p, "Suggestion"), 1);
            if (rng.NextDouble() < 0.35)
            {
                // A null type leaves that key out, which sets these interstitials apart from the
                // rewarded videos.
                var ad = AdParams(song, "result_game", null);
                Add("fullads_request", ad, 2);
                if (rng.NextDouble() < 0.85)
                {
                    Add("fullads_request_success", ad, 0.5);
                    Add("fullads_show", ad, 0.2);
                    if (rng.NextDouble() < 0.93) Add("fullads_finish", ad, 8);
                }
                else Add("fullads_request_failed", ad, 10);
            }
            // 20 % replay the same song, 12 % take the suggestion, and the rest go back to the
            // list, where a new song is picked.
            double choice = rng.NextDouble();
            if (choice < 0.2) source = "Replay";
            else if (choice < 0.32)
            {
                Add("song_suggest_click", SongParams(next, p, "Suggestion"), 2);
                song = next;
                local = -1;
                source = "Suggestion";
            }
            else source = "Songlist";
        }
        return list;
    }

    /// <summary>A rewarded video asked for at a placement; true when it played to the end (the reward is paid).</summary>
    bool RewardedVideo(Player p, Song song, string screen, string type, Action<string, Dictionary<string, string>, double> add)
    {
        // About 88 % of requests end in true: 92 % are ready, and 96 % of those play. Each false
        // has its own last event, so the failures can be told apart.
        var ad = AdParams(song, screen, type);
        if (rng.NextDouble() < 0.08)
        {
            add("videoads_show_notready", ad, 5);
            return false;
        }
        add("videoads_show_ready", ad, 0.5);
        add("videoads_show", ad, 0.3);
        if (rng.NextDouble() < 0.04)
        {
            add("videoads_show_failed", ad, 1);
            return false;
        }
        if (rng.NextDouble() < 0.05) add("videoads_click", ad, 6);
        add("videoads_finish", ad, 15);
        return true;
    }

    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Works on a copy, because the caller goes on using ps with its item_source.
    /// </summary>
    static Dictionary<string, string> Strip(Dictionary<string, string> ps)
    {
        var d = new Dictionary<string, string>(ps);
        d.Remove("item_source");
        return d;
    }

    static Dictionary<string, string> SongParams(Song s, Player p, string source = "Songlist", bool withSource = true)
    {
        var d = new Dictionary<string, string>
        {
            ["song_id"] = s.Id, ["song_name"] = s.CloudName, ["type_song"] = "song_list", ["level"] = I(s.Index),
        };
        if (withSource) d["item_source"] = source;
        d["unlock"] = s.Unlock;
        return d;
    }

    /// <summary>
    /// All imported songs share one id and name; only the level tells them apart. It counts on from
    /// the catalogue: with 20 songs the first import is "20a".
    /// </summary>
    Dictionary<string, string> LocalParams(int k, bool withSource = true, string source = "Songlist")
    {
        var d = new Dictionary<string, string>
        {
            ["song_id"] = "local_song", ["song_name"] = "local_song", ["type_song"] = "local_song", ["level"] = I(songs.Count + k) + "a",
        };
        if (withSource) d["item_source"] = source;
        d["unlock"] = "Default";
        return d;
    }

    /// <summary>
    /// A null song stands for an imported one, sent as "local_song" with level 0.
    /// </summary>
    static Dictionary<string, string> AdParams(Song s, string screen, string type)
    {
        var d = new Dictionary<string, string>
        {
            ["song_id"] = s?.Id ?? "local_song", ["song_name"] = s?.CloudName ?? "local_song", ["screen"] = screen, ["level"] = I(s?.Index ?? 0),
        };
        if (type != null) d["type"] = type;
        return d;
    }

    /// <summary>
    /// Turns the parameters into text at once, so callers may reuse or change a dictionary after
    /// adding it.
    /// </summary>
    static CollectedEvent Event(Player p, string name, DateTimeOffset t, Dictionary<string, string> ps)
    {
        long seq = ++p.Seq;
        string time = t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        string paramsJson = JsonSerializer.Serialize(ps);
        // The parameters go in as a JSON object, already escaped by the serializer. Id, name and
        // time are inserted as they are, so an event name must not contain quotes or backslashes.
        var line = $"{{\"installId\":\"{p.Id}\",\"seq\":{seq},\"name\":\"{name}\",\"params\":{paramsJson},\"version\":\"{VERSION}\",\"time\":\"{time}\"}}";
        // The song id is null for events that have none, such as af_open_session.
        return new CollectedEvent(p.Id, seq, name, time, t.ToUnixTimeMilliseconds(), VERSION, paramsJson, ps.GetValueOrDefault("song_id"), line);
    }
}
