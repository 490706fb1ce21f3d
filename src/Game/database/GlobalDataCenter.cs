using Database.Objects;
using Framework.ServiceLocator;
using Gw.Engine;
using Gw.Engine.Animation;
using Gw.Engine.Audio;
using Utils;
using Glimmerway.Gameplay.Run;

namespace Database;

/// <summary>State that crosses scene changes, the shared authored assets, and the recommended next song.</summary>
public class GlobalDataCenter : Service
{
    public enum ScreenType : int
    {
        Level = 0,
        Menu = 1,
        Tutorial = 2,
    }

    /// <summary>An authored sound effect by name.</summary>
    public class SfxInfo
    {
        public string id;
        public AudioClip clip;
    }

    /// <summary>Template copied by the message box.</summary>
    public Prefab MessageBoxPrototype;
    /// <summary>The song being prepared or played; null until one is chosen.</summary>
    public string CurrentSongId;
    /// <summary>The last run's record, handed from the run to the game-over screen.</summary>
    public GameplayModel.ScoreRecord GameRecord;
    /// <summary>What the loading scene prepares next.</summary>
    public ScreenType CurrentScreen = ScreenType.Level;
    /// <summary>The controller of the paused run, which the overlays call back.</summary>
    public GameplayController CurrentGameController;
    /// <summary>Event curves by <see cref="Curve"/>: linear, exponential ease-out, exponential ease-in.</summary>
    public List<AnimationCurve> curves = new();
    /// <summary>Element 0 is the menu and game-over music.</summary>
    public AudioClip[] gameBgm = Array.Empty<AudioClip>();
    public List<SfxInfo> gameSfx = new();
    private readonly Dictionary<string, AudioClip> sfxDb = new(StringComparer.Ordinal);

    public override void Awake()
    {
        foreach (var info in gameSfx) sfxDb.Add(info.id, info.clip);
    }

    public AnimationCurve GetCurve(int curveType) => curves[curveType];

    public AudioClip BgmGameOver => gameBgm.Length > 0 ? gameBgm[0] : null;

    /// <summary>The clip of an effect id, or null.</summary>
    public AudioClip GetSfx(string id) => id != null && sfxDb.TryGetValue(id, out var clip) ? clip : null;

    /// <summary>
    /// The song suggested after <paramref name="exceptionId"/>: among the songs the player's progression allows,
    /// the ad-locked ones still locked, else the currency-locked ones still locked, else the playable ones;
    /// of that tier, one of those with the lowest priority, drawn uniformly. The tutorial song when none qualifies.
    /// </summary>
    public string GetLevelRecommendation(string exceptionId)
    {
        var db = ServiceLocator.Instance.GetService<GameDatabase>();
        var player = ServiceLocator.Instance.GetService<DataStore>().PlayerData;
        var unlocked = new HashSet<string>(player.UnlockedLevels ?? new List<string>(), StringComparer.Ordinal);

        var qualifying = new List<SongData>();
        foreach (var id in db.AllSongIDs)
        {
            var song = db.GetSong(id);
            if (song != null && player.Progression >= song.ProgressRequirement && song.Id != exceptionId) qualifying.Add(song);
        }

        var tier = qualifying.FindAll(s => s.SongCategory == Category.LockedByAd && !unlocked.Contains(s.Id));
        if (tier.Count == 0) tier = qualifying.FindAll(s => s.SongCategory == Category.LockedByCurrency && !unlocked.Contains(s.Id));
        if (tier.Count == 0) tier = qualifying.FindAll(s => s.SongCategory == Category.Unlocked || unlocked.Contains(s.Id));
        if (tier.Count == 0) return GameConfig.TUTORIAL_SONG;

        // Stable: equal priorities keep song-list order.
        var sorted = tier.OrderBy(s => s.Priority).ToList();
        int lowest = sorted[0].Priority;
        var best = sorted.TakeWhile(s => s.Priority == lowest).ToList();
        return best[Rand.Range(0, best.Count)].Id;
    }
}
