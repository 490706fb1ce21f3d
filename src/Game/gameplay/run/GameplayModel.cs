using Database.Objects;
using Framework.AMVC;
using Framework.ServiceLocator;
using Gw.Engine;
using Utils;
using Glimmerway;
using Database;
using Glimmerway.Gameplay.Run;

/// <summary>The gameplay application: model, view and controller of one run.</summary>
public class GameplayApp : Application<GameplayModel, GameplayView, GameplayController>
{
}

/// <summary>The run's score record, the worth of a note, the durability limit, and the scoring rules.</summary>
public partial class GameplayModel : Model<GameplayApp>
{
    public const float GOOD_FACTOR = 0.8f;
    public const float CATCH_DURABILITY_GAIN = 0.15f;
    public const float MISS_DURABILITY_LOSS = 1.0f;

    public ScoreRecord Record { get; private set; } = new();
    public int TotalNotes { get; private set; }
    public int NoteScore { get; private set; }
    public int LastNoteScore { get; private set; }
    public bool IsPerfect { get; set; }
    public float LimitDurability { get; private set; }
    public DataStore.PlayerSetting Settings { get; private set; }

    public override void Awake()
    {
        Settings = ServiceLocator.Instance.GetService<DataStore>().Settings;
    }

    /// <summary>A fresh record for the current note sheet.</summary>
    public void Init()
    {
        TotalNotes = ServiceLocator.Instance.GetService<ContentReader>().NoteSheet.Count;
        SetNoteScores(TotalNotes);
        LimitDurability = GameConfig.DEFAULT_DURABILITY * 2f;
        Record = new ScoreRecord
        {
            nNotes = TotalNotes,
            Durability = LimitDurability * 0.5f,
            Revivals = 0,
        };
    }

    /// <summary>Re-divides the score over the notes the chart actually built.</summary>
    public void AdjustNoteScore(int totalNotes)
    {
        Record.nNotes = TotalNotes = totalNotes;
        SetNoteScores(totalNotes);
    }

    private void SetNoteScores(int n)
    {
        NoteScore = n == 0 ? 0 : (int)(GameConfig.MAX_SCORE / n);
        LastNoteScore = (int)(GameConfig.MAX_SCORE - (long)NoteScore * (n - 1));
    }

    public float GetProgress() => TotalNotes == 0 ? 0f : Record.CatchedNotes / (float)TotalNotes;

    public void RecordUpdate(ScoreRecord newRecord) => Record = newRecord;

    /// <summary>The record becomes the data centre's game record (the same object).</summary>
    public void UploadRecordToDataCenter()
    {
        ServiceLocator.Instance.GetService<GlobalDataCenter>().GameRecord = Record;
    }

    /// <summary>The catch update, in order: counts and combo, durability, score, stars, perfect/good, Divovez.</summary>
    public void ApplyCatch(bool perfect, bool lastNote, int divovez)
    {
        var r = Record;
        r.CatchedNotes += 1;
        r.Combo += 1;
        if (lastNote) r.MaxCombo = Math.Max(r.MaxCombo, r.Combo);
        r.Durability = MathF.Min(r.Durability + CATCH_DURABILITY_GAIN, LimitDurability);
        float f = perfect ? 1.0f : GOOD_FACTOR;
        float s = lastNote ? LastNoteScore : NoteScore;
        r.Score += (int)(f * s);
        r.Stars = StarsFor(r.CatchedNotes, TotalNotes);
        if (perfect) r.Perfect += 1;
        else r.Good += 1;
        r.Divovez += divovez;
    }

    /// <summary>The first step of the miss update: the combo ends.</summary>
    public void ApplyMissCombo()
    {
        var r = Record;
        r.MaxCombo = Math.Max(r.MaxCombo, r.Combo);
        r.Combo = 0;
        r.Miss += 1;
    }

    /// <summary>Stars from the whole-number percentage of caught notes (single precision, truncated).</summary>
    public static int StarsFor(int catched, int total)
    {
        int p = (int)(catched / (float)total * 100f);
        if (p <= GameConfig.ONESTAR_PROG) return 0;
        if (p <= GameConfig.TWOSTAR_PROG) return 1;
        if (p <= GameConfig.ALLSTAR_PROG) return 2;
        return 3;
    }

    /// <summary>All perfect, else full combo, else all stars, else none.</summary>
    public static Medals MedalOf(ScoreRecord r)
    {
        if (r.nNotes == 0) return Medals.None; // nothing was caught
        if (r.Perfect == r.nNotes) return Medals.AllPerfect;
        if (r.MaxCombo == r.nNotes) return Medals.FullCombo;
        if (r.Stars == 3) return Medals.AllStars;
        return Medals.None;
    }

    /// <summary>
    /// The end-of-run fanfare: 2 when every note was caught perfect, 1 for a full combo, 0 otherwise (a chart without
    /// notes has neither).
    /// </summary>
    public static int AchievementOf(ScoreRecord r) => r.nNotes == 0 || r.MaxCombo != r.nNotes ? 0 : r.MaxCombo == r.Perfect ? 2 : 1;

    /// <summary>Merges the run into the song's stored record, counts the run, and saves with a backup.</summary>
    public void SaveRecordToDataStore()
    {
        var store = ServiceLocator.Instance.GetService<DataStore>();
        var data = store.PlayerData;
        string songId = ServiceLocator.Instance.GetService<GlobalDataCenter>().CurrentSongId;
        data.Progression += 1;
        data.LastPlayedLevelId = songId;
        int medal = (int)MedalOf(Record);
        if (data.LevelRecords.TryGetValue(songId, out var stored) && stored != null)
        {
            stored.BestScore = Math.Max(stored.BestScore, Record.Score);
            stored.Mode = (int)LevelMode.Standard;
            stored.Stars = Math.Max(stored.Stars, Record.Stars);
            stored.Medal = Math.Max(stored.Medal, medal);
            data.LevelRecords[songId] = stored;
        }
        else
        {
            data.LevelRecords[songId] = new LevelRecord
            {
                Mode = (int)LevelMode.Standard,
                BestScore = Record.Score,
                Stars = Record.Stars,
                Medal = medal,
            };
        }
        try
        {
            store.Save(data, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The run must still end; the merged progress stays in memory and is saved again when the
            // game-over screen is left.
            Logger.LogError(this, "the run's record could not be saved: " + e.Message);
        }
    }

    /// <summary>
    /// Adds the finished run to the play history (the tutorial's is not a song's play) and notes in the run log
    /// whether it is the best of its song and difficulty.
    /// </summary>
    public void AppendToHistory()
    {
        var log = RunLog.Current;
        var dataCenter = ServiceLocator.Instance.GetService<GlobalDataCenter>();
        if (dataCenter.CurrentScreen == GlobalDataCenter.ScreenType.Tutorial) return;
        var r = Record;
        var entry = new PlayHistory.Entry
        {
            Song = dataCenter.CurrentSongId,
            Difficulty = ServiceLocator.Instance.GetService<ContentReader>().Tab.ToString(),
            Score = r.Score,
            Stars = r.Stars,
            Medal = (int)MedalOf(r),
            Perfect = r.Perfect,
            Good = r.Good,
            Miss = r.Miss,
            MaxCombo = r.MaxCombo,
            Notes = r.nNotes,
            Date = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture),
        };
        var history = PlayHistory.Current;
        log.PreviousBest = history.Best(entry.Song, entry.Difficulty);
        log.NewBest = history.Append(entry);
    }
}
