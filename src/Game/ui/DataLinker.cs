using System.Globalization;
using Database.Objects;
using Framework.ServiceLocator;
using Glimmerway;
using Vorin.Services;
using Database;
using Glimmerway.Audio;
using Glimmerway.UI;
using Glimmerway.Gameplay.Run;

/// <summary>
/// One song of the list (and the results screen's recommendation): title, artist, best stars and medal, and its one
/// way in — play, pay Divovez, or watch a video. Its state follows from the song's category and the player data.
/// </summary>
public class DataLinker : Linker
{
    public const string FAILED_TITLE = "Failed";
    public const string FAILED_TEXT = "Not enough Divovez";
    public const string HOLD_ON_TITLE = "Hold on";
    public const string HOLD_ON_TEXT = "Your purchase will be processed after a video ad. Thank you.";
    public const string ERROR_TITLE = "Error";
    public const string ERROR_TEXT = "Sorry, no video is available right now. Please try again later.";
    /// <summary>Seconds from the tap to the rewarded request, the screen already dark.</summary>
    public const float AD_REQUEST_DELAY = 2.5f;
    /// <summary>Name of an element's object: "Song:" and the song id (scripts address it so).</summary>
    public const string NAME_PREFIX = "Song:";

    public string SongId { get; private set; }
    public Button btnPlay;
    public Button btnAd;
    public Button btnCurrency;
    public Text title;
    public Text artist;
    public Text description;
    public Image stars;
    public GameObject fullCombo;
    public GameObject allPerfect;
    public Text divovezCost;
    /// <summary>The lock over the song's disc, shown while it is locked (authored; may be absent).</summary>
    public GameObject lockBadge;
    /// <summary>The rim of the element the keyboard points at (authored; may be absent).</summary>
    public GameObject highlight;
    /// <summary>The empty stars under the star bar, shown for songs that can be played (authored; may be absent).</summary>
    public GameObject starTrack;
    /// <summary>The difficulty chip: shows the player's difficulty and steps it on a click (authored; may be absent).</summary>
    public Button btnDifficulty;
    public Text difficultyText;
    /// <summary>The control that removes a song of the player's own, shown on those only (authored; may be absent).</summary>
    public Button btnRemove;
    /// <summary>Practice of an unlocked song (authored; may be absent).</summary>
    public Button btnPractice;
    /// <summary>The best score at the player's difficulty, from the play history (authored; may be absent).</summary>
    public Text bestScore;
    public const string BEST_PREFIX = "BEST ";
    private SongData song;
    private GameDatabase database;
    private DataStore store;
    private bool unlocked;
    private int titleSize, artistSize;

    /// <summary>Runs when a tap is taken (before the element plays, buys or asks for a video); the results screen credits its reward here.</summary>
    public Action BeforeLoad;
    /// <summary>Where this element is shown, as the engagement reports name it: the song list, or the results' recommendation.</summary>
    public FirebaseManager.EngagementContext_ItemSource ItemSource = FirebaseManager.EngagementContext_ItemSource.Songlist;

    /// <summary>A start under way in a scene: further taps on any element of that scene are ignored until it is over.</summary>
    private sealed class StartGuard
    {
        public Scene Scene;
    }

    private StartGuard Guard => GameInstance.Require().ClassState<StartGuard>();

    public SongData Song => song;
    public bool Unlocked => unlocked;
    /// <summary>Still listed: not a hidden song (whose element goes at the end of the frame).</summary>
    public bool Listed => song != null && song.SongCategory != Category.Hidden && (song.SongCategory != Category.Test || DevelopmentSongs.Listed);
    /// <summary>A start of a song from this element's scene is under way.</summary>
    public bool Starting => Guard.Scene != null && Guard.Scene == GameObject.Scene && Guard.Scene.IsLoaded;

    public override void Awake()
    {
        base.Awake();
        FetchServices();
    }

    private void FetchServices()
    {
        database ??= ServiceLocator.Instance.GetService<GameDatabase>();
        store ??= ServiceLocator.Instance.GetService<DataStore>();
    }

    public void Init(string songId)
    {
        FetchServices();
        SongId = songId;
        GameObject.Name = NAME_PREFIX + songId;
        unlocked = store.PlayerData.UnlockedLevels.Contains(songId);
        song = database.GetSong(songId);
        UpdateElements();
    }

    public void UpdateElements()
    {
        var c = song.SongCategory;
        if (!Listed) Destroy(GameObject);
        var player = store.PlayerData;
        unlocked = c == Category.Unlocked || c == Category.Test || player.UnlockedLevels.Contains(SongId);
        btnPlay.GameObject.SetActive(unlocked);
        // The results' suggestion is a way on, not a place to practise.
        btnPractice?.GameObject.SetActive(unlocked && ItemSource != FirebaseManager.EngagementContext_ItemSource.Suggestion);
        btnCurrency.GameObject.SetActive(c == Category.LockedByCurrency && !unlocked);
        bool byAd = c == Category.LockedByAd && !unlocked;
        btnAd.GameObject.SetActive(byAd);
        description.GameObject.SetActive(byAd);
        lockBadge?.SetActive(!unlocked);
        starTrack?.SetActive(unlocked);
        stars.GameObject.SetActive(false);
        fullCombo.SetActive(false);
        allPerfect.SetActive(false);
        if (player.LevelRecords.TryGetValue(SongId, out var record))
        {
            Logger.Log(this, "linker: " + record.Stars.ToString(CultureInfo.InvariantCulture));
            stars.GameObject.SetActive(true);
            stars.FillAmount = record.Stars / 3.0f;
            if (record.Medal == (int)Medals.AllPerfect) allPerfect.SetActive(true);
            else if (record.Medal == (int)Medals.FullCombo) fullCombo.SetActive(true);
        }
        title.Value = song.SongName;
        // A long title or artist takes a smaller size rather than run under the control.
        if (titleSize == 0) titleSize = title.FontSize;
        if (artistSize == 0) artistSize = artist.FontSize;
        title.FontSize = song.SongName.Length > 30 ? titleSize - 4 : song.SongName.Length > 26 ? titleSize - 2 : titleSize;
        artist.FontSize = song.Artist.Length > 34 ? artistSize - 4 : song.Artist.Length > 28 ? artistSize - 2 : artistSize;
        artist.Value = song.Artist ?? "";
        divovezCost.Value = song.Divovez.ToString(CultureInfo.InvariantCulture);
        ShowDifficulty();
        ShowRemove();
    }

    /// <summary>The best score of the song at the player's difficulty, or nothing before its first play there.</summary>
    public void ShowBest()
    {
        if (bestScore == null || song == null) return;
        var best = unlocked ? PlayHistory.Current.Best(SongId, DifficultyChoice.Current.ToString()) : null;
        bestScore.Value = best is int b ? BEST_PREFIX + b.ToString(CultureInfo.InvariantCulture) : "";
    }

    /// <summary>PRACTICE: the practice screen of this song (after its music and score are fetched).</summary>
    public void Practice()
    {
        if (Starting || !unlocked) return;
        Logger.Log(this, "Practice");
        Guard.Scene = GameObject.Scene;
        var dataCenter = Service<GlobalDataCenter>();
        dataCenter.CurrentSongId = SongId;
        Service<Transitioner>().FadeOutBlack(1.0f);
        Service<SfxController>().Play("fx-click");
        Service<BgmController>().Stop(false);
        dataCenter.CurrentScreen = GlobalDataCenter.ScreenType.Level;
        PracticeSession.Current.Begin(SongId, direct: false);
        Trace.Emit("pick", ("song", SongId), ("after_purchase", false), ("practice", true));
        StartCoroutine(new Utils.Timer().Count(1.0f, () => GameInstance.Require().Scenes.LoadScene(SceneNames.LOADING, LoadSceneMode.Single)));
    }

    /// <summary>Shows the player's difficulty on the chip, in its colour.</summary>
    public void ShowDifficulty()
    {
        if (btnDifficulty == null) return;
        var tab = DifficultyChoice.Current;
        if (difficultyText != null) difficultyText.Value = DifficultyChoice.Caption(tab);
        ShowBest();
        var color = DifficultyChoice.Color(tab);
        var back = btnDifficulty.GetComponent<Image>();
        if (back != null) back.Color = color;
        var shadow = btnDifficulty.GetComponent<Shadow>();
        if (shadow != null) shadow.EffectColor = color.WithAlpha(0.35f);
    }

    public const string REMOVE_TITLE = "Remove this song?";
    public const string REMOVE_TEXT = "“{0}” leaves Your songs and its files are deleted. Your best result on it is kept.";

    /// <summary>Whether this element shows one of the player's own songs (in the song list; the results' suggestion offers no removal).</summary>
    public bool Removable => ItemSource == FirebaseManager.EngagementContext_ItemSource.Songlist && (Service<SongImporter>()?.IsImported(SongId) ?? false);

    private void ShowRemove() => btnRemove?.GameObject.SetActive(Removable);

    /// <summary>The remove control: asks first; on Yes the song and its files go.</summary>
    public void AskToRemove()
    {
        if (Starting || !Removable || EngineObject.FindObjectOfType<MessageBox>() != null) return;
        var box = MessageBox.Show(Service<GlobalDataCenter>().MessageBoxPrototype, REMOVE_TITLE, string.Format(REMOVE_TEXT, song.SongName),
            MessageBoxType.YesNoButton, answer =>
            {
                if (answer == MessageResult.Yes) Service<SongImporter>()?.Remove(SongId);
            });
        MenuKeys.Caption(box.okBtn, "REMOVE");
        MenuKeys.Caption(box.cancelBtn, "KEEP");
    }

    /// <summary>The chip's click: one step harder, from Expert round to Super easy; kept at once.</summary>
    public void NextDifficulty()
    {
        if (Starting) return;
        DifficultyChoice.Set(DifficultyChoice.Step(DifficultyChoice.Current, 1, wrap: true), "song", save: true);
        Service<SfxController>()?.Play("fx-click");
    }

    /// <summary>The element's state as the trace and the keyboard see it: "unlocked", "price" or "video".</summary>
    public string LockKind => unlocked ? "unlocked" : song.SongCategory switch
    {
        Category.LockedByCurrency => "price",
        Category.LockedByAd => "video",
        _ => "locked",
    };

    /// <summary>The element's one way in, from any of its controls (or Enter on the highlighted element).</summary>
    public void Load()
    {
        if (Starting) return;
        Logger.Log(this, "Load");
        // A purchase goes on through Load again: that is still the one click.
        if (!loading)
        {
            if (ItemSource == FirebaseManager.EngagementContext_ItemSource.Suggestion) EngagementReports.SuggestClicked(SongId);
            else EngagementReports.SongClick(SongId, ItemSource);
        }
        BeforeLoad?.Invoke();
        if (unlocked)
        {
            StartSong(afterPurchase: false);
            return;
        }
        loading = true;
        try
        {
            switch (song.SongCategory)
            {
                case Category.LockedByCurrency:
                    BuyWithDivovez();
                    break;
                case Category.LockedByAd:
                    UnlockByAd();
                    break;
            }
        }
        finally
        {
            loading = false;
        }
    }

    private bool loading;

    private static T Service<T>() where T : class => ServiceLocator.Instance.GetService<T>();

    private void StartSong(bool afterPurchase)
    {
        Logger.Log(this, "unlocked Load");
        Guard.Scene = GameObject.Scene;
        var dataCenter = Service<GlobalDataCenter>();
        var sfx = Service<SfxController>();
        dataCenter.CurrentSongId = SongId;
        if (!afterPurchase)
        {
            Service<Transitioner>().FadeOutBlack(1.0f);
            sfx.Play("fx-level-start");
        }
        sfx.PlayAmbience("fx-ambience", true);
        Service<BgmController>().Stop(false);
        dataCenter.CurrentScreen = GlobalDataCenter.ScreenType.Level;
        EngagementReports.NextItemSource = ItemSource;
        Trace.Emit("pick", ("song", SongId), ("after_purchase", afterPurchase));
        StartCoroutine(new Utils.Timer().Count(1.0f, () => GameInstance.Require().Scenes.LoadScene(SceneNames.LOADING, LoadSceneMode.Single)));
    }

    private void BuyWithDivovez()
    {
        var player = store.PlayerData;
        if (player.Divovez < song.Divovez)
        {
            MessageBox.Show(Service<GlobalDataCenter>().MessageBoxPrototype, FAILED_TITLE, FAILED_TEXT, MessageBoxType.OKButton, _ => { });
            Trace.Emit("purchase", ("song", SongId), ("kind", "currency"), ("result", "refused"), ("price", song.Divovez), ("balance", player.Divovez));
            return;
        }
        Logger.Log(this, "Currency unlock done");
        player.Divovez -= song.Divovez;
        player.UnlockedLevels.Add(SongId);
        UpdateElements();
        store.Save(player, true);
        EngagementReports.SongUnlocked(SongId, FirebaseManager.EngagementContext_UnlockType.Currency_Soft, player.UnlockedLevels.Count, ItemSource);
        Trace.Emit("purchase", ("song", SongId), ("kind", "currency"), ("result", "unlocked"), ("price", song.Divovez), ("balance", player.Divovez));
        Load();
    }

    private void UnlockByAd()
    {
        Logger.Log(this, "ad Load");
        Logger.Log(this, "Show rewarded ad");
        Guard.Scene = GameObject.Scene;
        var dataCenter = Service<GlobalDataCenter>();
        var transitioner = Service<Transitioner>();
        transitioner.FadeOutBlack(1.0f);
        Service<SfxController>().Play("fx-level-start");
        var bgm = Service<BgmController>();
        // What was playing, to bring back when no video comes (a song's preview gives way to the main music).
        bool previewing = bgm.PreviewPending;
        var music = previewing ? bgm.CurrentMainBgm : bgm.Source.Clip;
        bool musicLooped = previewing || bgm.Source.Loop;
        bgm.Stop(false);
        StartCoroutine(new Utils.Timer().Count(AD_REQUEST_DELAY, () =>
        {
            MessageBox wait = null;
            bool answered = false;
            void CloseWait()
            {
                if (wait != null && !wait.IsDestroyed && !wait.IsClosing) wait.Close(() => { });
            }
            void Recover()
            {
                Guard.Scene = null;
                transitioner.FadeInFromBlack(0.5f);
                if (music != null) bgm.PlayFadeIn(music, musicLooped);
            }
            AdManager.ShowRewardedAd(song.IsLocal, SongId, song.CloudName, FirebaseManager.AdContext_Screen.home, song.Index, FirebaseManager.AdContext_Type.Unlocksong,
                OnSucceeded: () =>
                {
                    answered = true;
                    if (IsDestroyed) return;
                    store.PlayerData.UnlockedLevels.Add(SongId);
                    UpdateElements();
                    Logger.Log(this, "Rewarded ad done");
                    store.Save(store.PlayerData, true);
                    EngagementReports.SongUnlocked(SongId, FirebaseManager.EngagementContext_UnlockType.Ads, store.PlayerData.UnlockedLevels.Count, ItemSource);
                    Trace.Emit("reward", ("song", SongId), ("type", "Unlocksong"), ("result", "earned"));
                    Trace.Emit("purchase", ("song", SongId), ("kind", "video"), ("result", "unlocked"), ("price", 0), ("balance", store.PlayerData.Divovez));
                    // A late reward, after the screen came back, still starts the song from a dark screen.
                    transitioner.FadeOutBlack(0.0f);
                    StartSong(afterPurchase: true);
                },
                OnFailed: () =>
                {
                    answered = true;
                    if (IsDestroyed) return;
                    CloseWait();
                    Recover();
                    Trace.Emit("reward", ("song", SongId), ("type", "Unlocksong"), ("result", "failed"));
                    MessageBox.Show(dataCenter.MessageBoxPrototype, ERROR_TITLE, ERROR_TEXT, MessageBoxType.OKButton, _ => CloseWait());
                },
                WaitForAdReadyPopup: () =>
                {
                    wait = MessageBox.Show(dataCenter.MessageBoxPrototype, HOLD_ON_TITLE, HOLD_ON_TEXT, MessageBoxType.Empty, _ => { });
                },
                WaitForAdReadyClose: CloseWait,
                // The player closed the video before its reward: the menu comes back, lit and with its music.
                OnClosedEarly: () =>
                {
                    if (answered || IsDestroyed) return;
                    answered = true;
                    CloseWait();
                    Trace.Emit("reward", ("song", SongId), ("type", "Unlocksong"), ("result", "closed"));
                    Recover();
                });
        }));
    }
}

/// <summary>
/// The development songs (category Test): listed in the menu of a development build only; <c>--song</c> reaches them
/// in any build.
/// </summary>
public static class DevelopmentSongs
{
#if DEBUG
    public const bool LISTED_BY_DEFAULT = true;
#else
    public const bool LISTED_BY_DEFAULT = false;
#endif

    private sealed class State
    {
        public bool? Listed;
    }

    public static bool Listed => GameInstance.Require().ClassState<State>().Listed ?? LISTED_BY_DEFAULT;

    /// <summary>Lists them or not in this game, whatever the build.</summary>
    public static void Set(bool listed) => GameInstance.Require().ClassState<State>().Listed = listed;
}
