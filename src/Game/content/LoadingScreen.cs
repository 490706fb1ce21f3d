using System.Collections;
using Database.Objects;
using Framework.ServiceLocator;
using Glimmerway;
using Gw.Engine;
using Gw.Engine.Audio;
using Gw.Engine.UI;

/// <summary>
/// The screen of "Loading": goes straight on to the menu, or fetches the current song's music and score, decodes the
/// music, reads the note sheet and opens "Gameplay" (or "Menu" with that song's music).
/// </summary>
public class LoadingScreen : MenuLayer
{
    public const string STATUS_SONG = "fetching song";
    public const string STATUS_LEVEL = "fetching level data";
    public const string STATUS_MUSIC = "importing music";

    public Image progressCircle;
    public Text information;
    private string songId;
    private string localPath;
    private DownloadHelper downloadHelper;
    private GlobalDataCenter dataCenter;
    private AudioLoader loader;
    private GameDatabase database;
    private ContentReader contentReader;
    private AudioClip music;

    public override void Awake()
    {
        var locator = ServiceLocator.Instance;
        downloadHelper = locator.GetService<DownloadHelper>();
        dataCenter = locator.GetService<GlobalDataCenter>();
        loader = locator.GetService<AudioLoader>();
        database = locator.GetService<GameDatabase>();
        contentReader = locator.GetService<ContentReader>();
        songId = dataCenter.CurrentSongId;
        if (!string.IsNullOrEmpty(songId))
        {
            localPath = Application.PersistentDataPath + "/" + database.GetSong(songId).FileName;
            Logger.Log(this, localPath);
        }
    }

    public override void Start()
    {
        SetStatus("");
        progressCircle.FillAmount = 0f;
        StartCoroutine(ReadyTime(1.0f, () =>
        {
            if (dataCenter.CurrentScreen == GlobalDataCenter.ScreenType.Menu && string.IsNullOrEmpty(songId))
            {
                Transitioner.FadeOutBlack(1.0f, () => LoadScene(SceneNames.MENU));
                return;
            }
            FetchMusic();
        }));
    }

    /// <summary>What the player hears of a song of their own whose kept music cannot be played (no download can mend it).</summary>
    public const string PLAYERS_MUSIC_ERROR = "The music of this song cannot be played. Remove the song and import its score again.";

    public const string PLAYERS_SCORE_ERROR = "The score of this song cannot be read. Remove the song and import its score again.";

    /// <summary>The song is one the player imported (its files are in the data folder, never on the content server).</summary>
    private bool PlayersSong => ServiceLocator.Instance.GetService<SongImporter>()?.IsImported(songId) ?? false;

    private static Transitioner Transitioner => ServiceLocator.Instance.GetService<Transitioner>();

    private static void LoadScene(string name) => GameInstance.Require().Scenes.LoadScene(name, LoadSceneMode.Single);

    /// <summary>Waits in game time, then calls back.</summary>
    public IEnumerator ReadyTime(float time, Action onTimeup)
    {
        yield return new WaitForSeconds(time);
        onTimeup();
    }

    private void SetStatus(string text)
    {
        information.Value = text;
        if (text.Length > 0) Trace.Emit("status", ("text", text));
    }

    /// <summary>The music: from the cache or the bundle when it is there, else downloaded (the first half of the ring).</summary>
    private void FetchMusic()
    {
        SetStatus(STATUS_SONG);
        var song = database.GetSong(songId);
        bool cachedForMenu = dataCenter.CurrentScreen == GlobalDataCenter.ScreenType.Menu && File.Exists(localPath + ".mp3");
        // A player's own song lives in the data folder: it is never downloaded (the content server has no such song).
        if (song.SongCategory == Category.Test || PlayersSong || cachedForMenu)
        {
            DecodeMusic();
            return;
        }
        downloadHelper.FetchData(songId,
            p => progressCircle.FillAmount = p.ProgressPercentage / 100f * 0.5f,
            FetchScore,
            ShowError,
            ".mp3", localPath, Utils.GameConfig.DEFAULT_DOWNLOAD_TIMEOUT);
    }

    /// <summary>The error box; after OK, the menu music, a fade and the menu.</summary>
    private void ShowError(string message)
    {
        MessageBox.Show(dataCenter.MessageBoxPrototype, "Error", message, MessageBoxType.OKButton, _ =>
        {
            var locator = ServiceLocator.Instance;
            locator.GetService<SfxController>().StopAmbience();
            locator.GetService<BgmController>().PlayFadeIn(dataCenter.BgmGameOver, true);
            Transitioner.FadeOutBlack(1.0f, () => LoadScene(SceneNames.MENU));
        });
    }

    /// <summary>The score (the second half of the ring). A failed score download goes on with whatever file is on disk.</summary>
    private void FetchScore()
    {
        SetStatus(STATUS_LEVEL);
        downloadHelper.FetchData(songId,
            p => progressCircle.FillAmount = 0.5f + p.ProgressPercentage / 100f * 0.5f,
            DecodeMusic,
            null,
            ".bin", localPath, Utils.GameConfig.DEFAULT_DOWNLOAD_TIMEOUT);
    }

    private void DecodeMusic()
    {
        SetStatus(STATUS_MUSIC);
        loader.Load(PlayersSong ? SongImporter.MusicPath(localPath) : localPath + ".mp3", (error, clip) =>
        {
            Logger.Log(loader, string.Format("Load audio done with err={0}, data={1}", error, clip != null ? "True" : "False"));
            if (clip == null || clip.LengthSamples == 0)
            {
                // No playable music (a truncated file, a page served in its place): a run would end at once and be
                // stored as a record. The player is told as for a failed download, and the file is not kept as a cache.
                Logger.LogError(this, $"the music of {songId} cannot be played ({(error.Length > 0 ? error : "no samples")})");
                if (database.GetSong(songId).SongCategory != Category.Test && !PlayersSong) TryDelete(localPath + ".mp3");
                ShowError(PlayersSong ? PLAYERS_MUSIC_ERROR : DownloadHelper.ERROR_DOWNLOAD);
                return;
            }
            var bgm = ServiceLocator.Instance.GetService<BgmController>();
            if (dataCenter.CurrentScreen == GlobalDataCenter.ScreenType.Menu)
            {
                Transitioner.FadeOutBlack(0.5f, () =>
                {
                    bgm.LoadClip(clip);
                    bgm.PlayFadeIn(false);
                    LoadScene(SceneNames.MENU);
                });
                return;
            }
            bgm.LoadClip(clip);
            music = clip;
            ReadNoteSheet();
        }, database.GetSong(songId).LeadIn);
    }

    private void ReadNoteSheet()
    {
        try
        {
            ReadNotes();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No score on disk (its download failed and none was kept): tell the player rather than wait for ever.
            Logger.LogError(this, $"the score of {songId} cannot be read: {e.Message}");
            ShowError(PlayersSong ? PLAYERS_SCORE_ERROR : DownloadHelper.ERROR_DOWNLOAD);
        }
    }

    private void ReadNotes()
    {
        // The tutorial's lesson is written for its Easy sheet; every other run asks for the player's difficulty first.
        contentReader.FirstTab = dataCenter.CurrentScreen == GlobalDataCenter.ScreenType.Tutorial ? Gw.NoteReader.NoteTab.Easy : PlayerOptions.Current.Difficulty;
        contentReader.LeadIn = database.GetSong(songId).LeadIn;
        contentReader.LoadNoteData(localPath + ".bin", () =>
        {
            Logger.Log(contentReader, "Load chart done");
            var sheet = contentReader.NoteSheet;
            float lastNote = sheet.Count > 0 ? sheet.Max(n => n.timeAppear) : 0f;
            if (music != null && lastNote > music.Length)
            {
                // A cut-off file decodes to a clip that ends before the notes do: the run would end at its end.
                Logger.LogError(this, $"the music of {songId} ends at {music.Length:0.0} s, before its last note at {lastNote:0.0} s");
                if (database.GetSong(songId).SongCategory != Category.Test && !PlayersSong) TryDelete(localPath + ".mp3");
                ShowError(PlayersSong ? PLAYERS_MUSIC_ERROR : DownloadHelper.ERROR_DOWNLOAD);
                return;
            }
            if (PracticeSession.On && PracticeSession.Current.SongId == songId)
            {
                OpenPractice();
                return;
            }
            Transitioner.FadeOutBlack(1.0f, () => LoadScene(SceneNames.GAMEPLAY));
        }, _ => ShowError(PlayersSong ? PLAYERS_SCORE_ERROR : DownloadHelper.ERROR_DOWNLOAD), () => ShowError(PlayersSong ? PLAYERS_SCORE_ERROR : DownloadHelper.ERROR_DOWNLOAD));
    }

    /// <summary>A practice run: its screen, or (from the command line) straight into its first pass.</summary>
    private void OpenPractice()
    {
        var practice = PracticeSession.Current;
        practice.Song = music;
        if (!practice.Fit(music.Length))
            Log.Warning($"practice: the part was fitted to the song ({music.Length:0.0} s): {practice.Start:0.##}-{practice.End:0.##}");
        if (practice.Direct)
        {
            PracticeRun.BeginPasses();
            return;
        }
        Transitioner.FadeOutBlack(1.0f, () => LoadScene(SceneNames.PRACTICE));
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} not removed: {e.Message}");
        }
    }
}
