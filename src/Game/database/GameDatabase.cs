using Database.Objects;
using Framework.ServiceLocator;
using Gw.Engine;
using Utils;
using Glimmerway;

/// <summary>The shipped tables in memory: songs by id in song-list order, and the three per-song event tables.</summary>
public class GameDatabase : Service
{
    public const string SONG_TABLE = "Database/SongDatabase";
    public const string SPEED_EVENT_TABLE = "Database/ChartEventDatabase";
    public const string TRANSPORT_EVENT_TABLE = "Database/ChartLineEventDatabase";
    public const string CAMERA_EVENT_TABLE = "Database/CameraEventDatabase";

    private List<string> allSongIDs = new();
    private readonly Dictionary<string, SongData> songDatabase = new(StringComparer.Ordinal);
    private readonly List<ChartSpeedEvent> chartDatabase = new();
    private readonly List<ChartTransportEvent> transDatabase = new();
    private readonly List<CameraEvent> camDatabase = new();
    internal readonly List<Action> tasks;
    /// <summary>Index of the next loading step; −1 while a step reports failure.</summary>
    internal int nDoneTask;

    public GameDatabase()
    {
        nDoneTask = 0;
        tasks = new List<Action> { LoadSongTable, LoadEventTables };
    }

    /// <summary>Every song id, sorted by ascending <see cref="SongData.Index"/> once loaded.</summary>
    public IReadOnlyList<string> AllSongIDs => allSongIDs;

    /// <summary>Loads every table, in order; a failed step ends the loading.</summary>
    public void DoTasks()
    {
        while (nDoneTask < tasks.Count)
        {
            tasks[nDoneTask]();
            if (nDoneTask == -1)
            {
                nDoneTask = 0;
                Logger.LogError(this, "Load database failed");
                break;
            }
        }
        Logger.Log(this, "Databases loaded");
    }

    /// <summary>The song with that id (the database's own record), or null.</summary>
    public SongData GetSong(string id) =>
        id != null && songDatabase.TryGetValue(id, out var song) ? song : null;

    /// <summary>
    /// Adds a song that is not in the shipped table (a player's own) after every song of the list, or returns false
    /// when its id is taken.
    /// </summary>
    public bool AddSong(SongData song)
    {
        if (song == null || string.IsNullOrEmpty(song.Id) || !songDatabase.TryAdd(song.Id, song)) return false;
        allSongIDs.Add(song.Id);
        return true;
    }

    /// <summary>Takes a song out of the list and the look-ups (a player's own song, removed by the player).</summary>
    public bool RemoveSong(string id)
    {
        if (id == null || !songDatabase.Remove(id)) return false;
        allSongIDs.Remove(id);
        return true;
    }

    public List<ChartSpeedEvent> GetChartEventsOfSong(string songId) => chartDatabase.FindAll(e => e.SongId == songId);

    public List<ChartTransportEvent> GetChartTransportEvents(string songId) => transDatabase.FindAll(e => e.SongId == songId);

    public List<CameraEvent> GetCameraEvents(string songId) => camDatabase.FindAll(e => e.SongId == songId);

    private sealed class TableException : Exception
    {
        public TableException(string message) : base(message) { }
    }

    private void LoadSongTable()
    {
        try
        {
            foreach (var row in ReadTable(SONG_TABLE))
            {
                var song = new SongData();
                // A row whose import stopped part-way is kept with the fields it got.
                song.Import(row);
                if (string.IsNullOrEmpty(song.Id)) throw new TableException($"{SONG_TABLE}: a song without id");
                if (!songDatabase.TryAdd(song.Id, song)) throw new TableException($"{SONG_TABLE}: song id '{song.Id}' appears twice");
                allSongIDs.Add(song.Id);
            }
            // Stable: songs of equal index keep their table order.
            allSongIDs = allSongIDs.OrderBy(id => songDatabase[id].Index).ToList();
            nDoneTask += 1;
            Logger.Log(this, "Song database loaded");
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private void LoadEventTables()
    {
        try
        {
            LoadEvents(SPEED_EVENT_TABLE, chartDatabase, row => { var e = new ChartSpeedEvent(); e.Import(row); return e; });
            nDoneTask += 1;
            Logger.Log(this, "Chart database loaded");
            LoadEvents(TRANSPORT_EVENT_TABLE, transDatabase, row => { var e = new ChartTransportEvent(); e.Import(row); return e; });
            nDoneTask += 1;
            Logger.Log(this, "Chart transports database loaded");
            LoadEvents(CAMERA_EVENT_TABLE, camDatabase, row => { var e = new CameraEvent(); e.Import(row); return e; });
            nDoneTask += 1;
            Logger.Log(this, "Chart camera database loaded");
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private static void LoadEvents<T>(string resource, List<T> into, Func<Dictionary<string, string>, T> import)
    {
        foreach (var row in ReadTable(resource)) into.Add(import(row));
    }

    private static List<Dictionary<string, string>> ReadTable(string resource)
    {
        var text = Resources.LoadText(resource) ?? throw new TableException($"{resource}: resource missing");
        return new CSVParser().ToDictionaries(text, false) ?? throw new TableException($"{resource}: not a valid table");
    }

    private void Fail(Exception e)
    {
        Logger.LogError(this, "Invalid database");
        Logger.LogWarning(this, e is TableException ? e.Message : e.ToString());
        nDoneTask = -1;
    }
}
