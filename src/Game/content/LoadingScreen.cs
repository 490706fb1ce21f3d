using System.Collections;
using Database.Objects;
using Framework.ServiceLocator;
using Glimmerway;
using Gw.Engine;
using Gw.Engine.Audio;
using Gw.Engine.UI;
using Database;
using Glimmerway.Content;
using Glimmerway.Audio;
using Glimmerway.UI;
using Glimmerway.Gameplay.Run;

/// <summary>
/// The screen of "Loading": goes straight on to the menu, or fetches the current song's music and score, decodes the
/// music, reads the note sheet and opens "Gameplay" (or "Menu" with that song's music).
/// </summary>
public class LoadingScreen : MenuLayer
{
    public const string STATUS_SONG = "fetching song";
    public const string STATUS_LEVEL = "fetching level data";
    public const string STATUS_MUSIC = "importing music";

    /// <summary>What the error box says, in a player's words, for each way a song's download fails.</summary>
    public const string SONG_UNREACHABLE = "The song could not be reached. Check your connection and try again.";
    public const string SONG_SERVER_ERROR = "The song's server answered with an error. Please try again later.";
    public const string SONG_DAMAGED = "The song's file was damaged on the way. Please try again.";
    public const string TRY_AGAIN = "TRY AGAIN";
    public const string SLOW = "Slow connection";
    /// <summary>Leaving for the menu: as quick as the error box's way out, so that a player who gives up is not kept.</summary>
    public const float LEAVE_FADE = 0.5f;

    public Image progressCircle;
    public Text information;
    /// <summary>The download's percentage in the ring, and the line under the status (time left, a slow link).</summary>
    public Text percent;
    public Text detail;
    /// <summary>Back to the menu: cancels what is being fetched. Esc and the controller's B press it too.</summary>
    public Button back;
    private string songId;
    private string localPath;
    private DownloadHelper downloadHelper;
    private GlobalDataCenter dataCenter;
    private AudioLoader loader;
    private GameDatabase database;
    private ContentReader contentReader;
    private AudioClip music;
    private DownloadHandle current;
    private readonly DownloadEstimate estimate = new();
    private double watching, nextWords;
    private string lastDetail = "";
    // Left for the menu: whatever was under way reports into nothing. Committed: the fade to the next scene has begun.
    private bool left, committed;

    public bool Left => left;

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
        // A run's scene follows this screen: its pictures are painted meanwhile, a frame each, instead of all in its build.
        StartCoroutine(Glimmerway.Art.GameplayArt.Get().PaintAhead());
        Glimmerway.Scenes.GameplayHud.WarmFonts();
        SetStatus("");
        progressCircle.FillAmount = 0f;
        ShowBack(false);
        SetDetail("");
        back?.OnClick.AddListener(LeaveForMenu);
        var focus = GetComponent<FocusLayer>();
        if (focus != null)
        {
            focus.Default = back;
            focus.Back = LeaveForMenu;
            focus.Taking = () => back != null && back.GameObject.ActiveInHierarchy;
        }
        StartCoroutine(ReadyTime(1.0f, () =>
        {
            if (dataCenter.CurrentScreen == GlobalDataCenter.ScreenType.Menu && string.IsNullOrEmpty(songId))
            {
                Transitioner.FadeOutBlack(1.0f, () => LoadScene(SceneNames.MENU));
                return;
            }
            ShowBack(true);
            FetchMusic();
        }));
    }

    public override void Update()
    {
        if (percent != null)
        {
            string p = current != null || progressCircle.FillAmount > 0f ? $"{(int)MathF.Floor(progressCircle.FillAmount * 100f + 0.001f)}%" : "";
            if (percent.Value != p) percent.Value = p;
        }
        if (current == null || left) return;
        watching += Gw.Engine.Time.deltaTime;
        estimate.Sample(watching, current.Received, current.Total);
        // Once a second: a guess that changes every frame reads as noise.
        if (watching < nextWords) return;
        nextWords = watching + 1.0;
        var words = new List<string>();
        if (estimate.Slow) words.Add(SLOW);
        if (estimate.Remaining is double r) words.Add(DownloadEstimate.Words(r));
        SetDetail(string.Join("  ·  ", words));
    }

    private void SetDetail(string text)
    {
        if (detail != null) detail.Value = text;
        if (text == lastDetail) return;
        lastDetail = text;
        Trace.Emit("loading", ("detail", text), ("slow", estimate.Slow), ("remaining", estimate.Remaining is double r ? Math.Round(r) : -1));
    }

    private void ShowBack(bool shown)
    {
        if (back != null && back.GameObject.ActiveSelf != shown) back.GameObject.SetActive(shown);
    }

    private void Watch(DownloadHandle handle)
    {
        current = handle;
        estimate.Reset();
        watching = 0;
        nextWords = 0;
    }

    private void Unwatch()
    {
        current = null;
        SetDetail("");
    }

    /// <summary>
    /// The way out while a song is prepared: the transfer stops (its partial file goes with it), every step still
    /// under way reports into nothing, and the menu opens with its music.
    /// </summary>
    public void LeaveForMenu()
    {
        if (left || committed) return;
        if (EngineObject.FindObjectOfType<MessageBox>() != null) return;
        left = true;
        current?.Cancel();
        Unwatch();
        ShowBack(false);
        Trace.Emit("loading", ("action", "left"), ("song", songId ?? ""));
        var locator = ServiceLocator.Instance;
        locator.GetService<SfxController>().StopAmbience();
        locator.GetService<BgmController>().PlayFadeIn(dataCenter.BgmGameOver, true);
        Transitioner.FadeOutBlack(LEAVE_FADE, () => LoadScene(SceneNames.MENU));
    }

    /// <summary>The fade to the next scene: from here the way back is closed.</summary>
    private void Commit(float fade, Action then)
    {
        committed = true;
        ShowBack(false);
        Transitioner.FadeOutBlack(fade, then);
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
        Watch(downloadHelper.FetchData(songId,
            p => progressCircle.FillAmount = p.ProgressPercentage / 100f * 0.5f,
            () =>
            {
                Unwatch();
                FetchScore();
            },
            message =>
            {
                Unwatch();
                ShowError(PlayersWords(message), retry: true);
            },
            ".mp3", localPath, Utils.GameConfig.DEFAULT_DOWNLOAD_TIMEOUT));
    }

    /// <summary>The helper's account of a failed transfer, as the player reads it.</summary>
    public static string PlayersWords(string message) => message switch
    {
        DownloadHelper.ERROR_SERVER => SONG_SERVER_ERROR,
        DownloadHelper.ERROR_DAMAGED => SONG_DAMAGED,
        _ => SONG_UNREACHABLE,
    };

    /// <summary>
    /// The error box; after OK, the menu music, a fade and the menu. Where fetching the song again can mend it, TRY
    /// AGAIN beside OK starts over from the music.
    /// </summary>
    private void ShowError(string message, bool retry)
    {
        if (left) return;
        ShowBack(false);
        var box = MessageBox.Show(dataCenter.MessageBoxPrototype, "Error", message, retry ? MessageBoxType.YesNoButton : MessageBoxType.OKButton, answer =>
        {
            if (answer == MessageResult.No)
            {
                progressCircle.FillAmount = 0f;
                ShowBack(true);
                FetchMusic();
                return;
            }
            committed = true;
            var locator = ServiceLocator.Instance;
            locator.GetService<SfxController>().StopAmbience();
            locator.GetService<BgmController>().PlayFadeIn(dataCenter.BgmGameOver, true);
            Transitioner.FadeOutBlack(1.0f, () => LoadScene(SceneNames.MENU));
        });
        if (retry) box.UseButtons("OK", TRY_AGAIN, backPressesOk: true);
    }

    /// <summary>The score (the second half of the ring). A failed score download goes on with whatever file is on disk.</summary>
    private void FetchScore()
    {
        SetStatus(STATUS_LEVEL);
        if (left) return;
        Watch(downloadHelper.FetchData(songId,
            p => progressCircle.FillAmount = 0.5f + p.ProgressPercentage / 100f * 0.5f,
            () =>
            {
                Unwatch();
                DecodeMusic();
            },
            null,
            ".bin", localPath, Utils.GameConfig.DEFAULT_DOWNLOAD_TIMEOUT));
    }

    private void DecodeMusic()
    {
        if (left) return;
        SetStatus(STATUS_MUSIC);
        loader.Load(PlayersSong ? SongImporter.MusicPath(localPath) : localPath + ".mp3", (error, clip) =>
        {
            if (left) return;
            Logger.Log(loader, string.Format("Load audio done with err={0}, data={1}", error, clip != null ? "True" : "False"));
            if (clip == null || clip.LengthSamples == 0)
            {
                // No playable music (a truncated file, a page served in its place): a run would end at once and be
                // stored as a record. The player is told as for a failed download, and the file is not kept as a cache.
                Logger.LogError(this, $"the music of {songId} cannot be played ({(error.Length > 0 ? error : "no samples")})");
                if (database.GetSong(songId).SongCategory != Category.Test && !PlayersSong) TryDelete(localPath + ".mp3");
                ShowError(PlayersSong ? PLAYERS_MUSIC_ERROR : SONG_DAMAGED, !PlayersSong);
                return;
            }
            var bgm = ServiceLocator.Instance.GetService<BgmController>();
            if (dataCenter.CurrentScreen == GlobalDataCenter.ScreenType.Menu)
            {
                Commit(0.5f, () =>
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
            ShowError(PlayersSong ? PLAYERS_SCORE_ERROR : SONG_UNREACHABLE, !PlayersSong);
        }
    }

    private void ReadNotes()
    {
        // The tutorial's lesson is written for its Easy sheet; every other run asks for the player's difficulty first.
        contentReader.FirstTab = dataCenter.CurrentScreen == GlobalDataCenter.ScreenType.Tutorial ? Gw.NoteReader.NoteTab.Easy : PlayerOptions.Current.Difficulty;
        contentReader.LeadIn = database.GetSong(songId).LeadIn;
        contentReader.LoadNoteData(localPath + ".bin", () =>
        {
            if (left) return;
            Logger.Log(contentReader, "Load chart done");
            var sheet = contentReader.NoteSheet;
            float lastNote = sheet.Count > 0 ? sheet.Max(n => n.timeAppear) : 0f;
            if (music != null && lastNote > music.Length)
            {
                // A cut-off file decodes to a clip that ends before the notes do: the run would end at its end.
                Logger.LogError(this, $"the music of {songId} ends at {music.Length:0.0} s, before its last note at {lastNote:0.0} s");
                if (database.GetSong(songId).SongCategory != Category.Test && !PlayersSong) TryDelete(localPath + ".mp3");
                ShowError(PlayersSong ? PLAYERS_MUSIC_ERROR : SONG_DAMAGED, !PlayersSong);
                return;
            }
            if (PracticeSession.On && PracticeSession.Current.SongId == songId)
            {
                OpenPractice();
                return;
            }
            Commit(1.0f, () => LoadScene(SceneNames.GAMEPLAY));
        }, _ => ShowError(PlayersSong ? PLAYERS_SCORE_ERROR : SONG_DAMAGED, !PlayersSong), () => ShowError(PlayersSong ? PLAYERS_SCORE_ERROR : SONG_DAMAGED, !PlayersSong));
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
            committed = true;
            ShowBack(false);
            // A part whose music cannot be prepared goes to the practice screen, where another can be chosen.
            PracticeRun.BeginPasses(failed: _ => Transitioner.FadeOutBlack(1.0f, () => LoadScene(SceneNames.PRACTICE)));
            return;
        }
        Commit(1.0f, () => LoadScene(SceneNames.PRACTICE));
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
