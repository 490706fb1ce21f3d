using System.Collections;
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
/// The results of a run: score, stars, counts, achievement and the run's Divovez, which a video can multiply by five
/// and which is credited when the player leaves (menu, replay, or the recommended song). The tutorial's variant
/// thanks the player and leaves only to the menu, with a new player's data.
/// </summary>
public class GameOverUI : MenuLayer
{
    public const string FULL_COMBO = "FULL COMBO";
    public const string ALL_PERFECT = "ALL PERFECT";
    public const string ALL_STAR = "ALL STAR";
    public const string TUTORIAL_TITLE = "Tutorial";
    public const string TUTORIAL_ARTIST = "Thank you for playing";
    public const float ACHIEVEMENT_DELAY = 1.0f;
    public const float LEAVE_FADE = 0.5f;
    public const int REWARD_MULTIPLIER = 5;
    /// <summary>The score counts up over this long; the stars light one by one as it runs.</summary>
    public const float COUNT_SECONDS = 0.8f;
    public const float REVEAL_DELAY = 0.25f;

    public Text title;
    public Text artist;
    public Text score;
    public Image stars;
    public Text combo;
    public Text perfect;
    public Text good;
    public Text miss;
    public GameObject achievementFrame;
    public Text achievementTitle;
    public Text collectedDivovez;
    public DataLinker levelRec;
    public GameObject retryBtn;
    public GameObject x5Btn;
    /// <summary>Shown in the ×5's place when the run earned nothing (five times nothing is no offer).</summary>
    public GameObject tryAgain;
    public const string TRY_AGAIN = "Try again!";
    /// <summary>Where the tutorial's results would suggest a song: what comes next.</summary>
    public GameObject tutorialNext;
    public const string TUTORIAL_NEXT_TITLE = "You're ready!";
    public const string TUTORIAL_NEXT_TEXT = "Pick your next song from the menu";
    private GameplayModel.ScoreRecord gameRecord;
    private GlobalDataCenter dataCenter;
    private GameDatabase database;
    private SongData song;

    // Beyond the fields of the screen: what the look and the desktop need.
    /// <summary>The back-to-menu control (moved to the middle when the replay is hidden).</summary>
    public GameObject menuBtn;
    /// <summary>The player's balance, with what this run will add once credited.</summary>
    public Text balance;
    /// <summary>Lit one by one over the star bar (optional).</summary>
    public Transform[] starPops = Array.Empty<Transform>();
    /// <summary>Objects shown only outside the tutorial besides the controls (the keys' hint).</summary>
    public GameObject[] notInTutorial = Array.Empty<GameObject>();
    /// <summary>The caption over the recommendation, shown with it.</summary>
    public GameObject recommendationCaption;
    /// <summary>The difficulty the run was played at (the tab its note sheet came from), on its chip (optional).</summary>
    public Text difficulty;
    public Image difficultyBack;

    /// <summary>The last plays of this song and difficulty, the latest last (optional).</summary>
    public BarChart historyChart;
    public Text historyCaption;
    /// <summary>How early or late the catches were (optional).</summary>
    public BarChart timingChart;
    public Text timingCaption;
    /// <summary>Shown when the run beat every earlier play of its song and difficulty (optional).</summary>
    public GameObject newBest;
    /// <summary>How many of the last plays the plot shows.</summary>
    public const int HISTORY_PLAYS = 10;
    public const string NEW_BEST = "NEW BEST";

    private bool leaving;
    private int credited;

    private bool Tutorial => dataCenter.CurrentScreen == GlobalDataCenter.ScreenType.Tutorial;
    public GameplayModel.ScoreRecord GameRecord => gameRecord;
    public bool Leaving => leaving;

    private static T Service<T>() where T : class => ServiceLocator.Instance.GetService<T>();

    public override void Awake()
    {
        dataCenter = Service<GlobalDataCenter>();
        database = Service<GameDatabase>();
        // A results screen opened without a run (a development shortcut) shows an empty record.
        gameRecord = dataCenter.GameRecord ?? new GameplayModel.ScoreRecord();
        song = database.GetSong(dataCenter.CurrentSongId);
        title.Value = Tutorial ? TUTORIAL_TITLE : song?.SongName ?? "";
        artist.Value = Tutorial ? TUTORIAL_ARTIST : song?.Artist ?? "";
        score.Value = Decimal(gameRecord.Score);
        combo.Value = Decimal(gameRecord.MaxCombo);
        perfect.Value = Decimal(gameRecord.Perfect);
        good.Value = Decimal(gameRecord.Good);
        miss.Value = Decimal(gameRecord.Miss);
        stars.FillAmount = gameRecord.Stars / 3.0f;
        achievementTitle.Value = Achievement(gameRecord);
        achievementFrame.SetActive(false);
        RefreshDivovez();
        retryBtn.SetActive(!Tutorial);
        bool earned = gameRecord.Divovez > 0;
        x5Btn.SetActive(!Tutorial && earned);
        tryAgain?.SetActive(!Tutorial && !earned);
        foreach (var go in notInTutorial) go.SetActive(!Tutorial);
        tutorialNext?.SetActive(Tutorial);
        ShowDifficulty();
        ShowStats();
        if (Tutorial && menuBtn != null)
        {
            var rt = menuBtn.GetComponent<RectTransform>();
            if (rt != null) rt.AnchoredPosition = new Vector2(0, rt.AnchoredPosition.Y);
        }
    }

    /// <summary>The tab the run's note sheet came from: the player's difficulty, or the next in the retry order when that tab had no notes.</summary>
    public Gw.NoteReader.NoteTab PlayedTab => Service<ContentReader>().Tab;

    private void ShowDifficulty()
    {
        if (difficulty == null) return;
        var tab = PlayedTab;
        difficulty.Value = DifficultyChoice.Caption(tab);
        if (difficultyBack != null) difficultyBack.Color = DifficultyChoice.Color(tab);
        difficulty.Color = DifficultyChoice.Color(tab);
        (difficultyBack != null ? difficultyBack.GameObject : difficulty.GameObject).SetActive(!Tutorial);
    }

    private List<PlayHistory.Entry> recent = new();

    /// <summary>"New best", the last plays' scores and the catches' timing.</summary>
    private void ShowStats()
    {
        var log = RunLog.Current;
        newBest?.SetActive(!Tutorial && log.NewBest);
        if (historyChart != null)
        {
            recent = Tutorial ? new List<PlayHistory.Entry>() : PlayHistory.Current.Recent(dataCenter.CurrentSongId, PlayedTab.ToString(), HISTORY_PLAYS);
            int best = recent.Count > 0 ? recent.Max(e => e.Score) : 0;
            historyChart.Top = Utils.GameConfig.MAX_SCORE;
            // The latest play stands at the right end, under "this"; older ones to its left.
            int pad = Math.Max(0, historyChart.Count - recent.Count);
            var values = Enumerable.Repeat(0f, pad).Concat(recent.Select(e => (float)e.Score)).ToList();
            historyChart.Show(values, i =>
            {
                int k = i - pad;
                if (k == recent.Count - 1) return Glimmerway.Scenes.Theme.Gold;
                return k >= 0 && recent[k].Score == best ? Glimmerway.Scenes.Theme.Cyan : Glimmerway.Scenes.Theme.Violet;
            });
            historyChart.GameObject.Transform.Parent.GameObject.SetActive(!Tutorial);
            if (historyCaption != null) historyCaption.Value = recent.Count == 1 ? "FIRST PLAY" : $"LAST {recent.Count} PLAYS";
        }
        if (timingChart != null)
        {
            var offsets = log.CatchOffsetsMs;
            var bins = RunLog.Histogram(offsets);
            timingChart.Show(bins.Select(b => (float)b).ToList(), i => i == RunLog.BINS / 2 - 1 || i == RunLog.BINS / 2 ? Glimmerway.Scenes.Theme.Gold : Glimmerway.Scenes.Theme.Cyan);
            if (timingCaption != null)
                timingCaption.Value = offsets.Count == 0 ? "TIMING" : $"TIMING  {Signed(offsets.Average())} ms";
        }
    }

    private static string Signed(double ms)
    {
        int v = (int)Math.Round(ms);
        return (v > 0 ? "+" : "") + v.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The achievement of a run: a full combo (all perfect when every catch was perfect), else all stars, else none.</summary>
    public static string Achievement(GameplayModel.ScoreRecord r)
    {
        // A run without notes achieved nothing (0 of 0 would read as all perfect).
        if (r.nNotes <= 0) return "";
        if (r.MaxCombo == r.nNotes)
        {
            // A full combo that still counted misses is named by its combo alone.
            if (r.Miss != 0) return FULL_COMBO;
            return r.Perfect == r.MaxCombo ? ALL_PERFECT : FULL_COMBO;
        }
        return r.Stars == 3 ? ALL_STAR : "";
    }

    private static string Decimal(int v) => v.ToString(CultureInfo.InvariantCulture);

    public override void Start()
    {
        var rec = dataCenter.GetLevelRecommendation(dataCenter.CurrentSongId);
        // With no song to suggest the fallback may name one the table lacks: then there is no recommendation.
        bool recommend = !Tutorial && database.GetSong(rec) != null;
        // A suggestion, not a list entry, from the start (it offers no removal of a player's song).
        levelRec.ItemSource = FirebaseManager.EngagementContext_ItemSource.Suggestion;
        if (database.GetSong(rec) != null) levelRec.Init(rec);
        else rec = null;
        levelRec.GameObject.SetActive(recommend);
        recommendationCaption?.SetActive(recommend);
        // Leaving through the recommended song takes the run's reward along.
        levelRec.BeforeLoad = () => Credit("recommendation");
        levelRec.ItemSource = FirebaseManager.EngagementContext_ItemSource.Suggestion;
        if (recommend) EngagementReports.SuggestShown(rec);
        if (achievementTitle.Value.Length > 0) StartCoroutine(new Utils.Timer().Count(ACHIEVEMENT_DELAY, ShowAchievement));
        StartCoroutine(Reveal());
        Trace.Emit("results", ("song", dataCenter.CurrentSongId), ("title", title.Value), ("artist", artist.Value), ("score", gameRecord.Score),
            ("stars", gameRecord.Stars), ("achievement", achievementTitle.Value), ("divovez", gameRecord.Divovez), ("recommended", recommend ? rec : null),
            ("tutorial", Tutorial), ("difficulty", PlayedTab.ToString()));
        if (!Tutorial)
        {
            var log = RunLog.Current;
            Trace.Emit("history", ("song", dataCenter.CurrentSongId), ("difficulty", PlayedTab.ToString()), ("plays", recent.Count),
                ("scores", string.Join(",", recent.Select(e => e.Score.ToString(CultureInfo.InvariantCulture)))),
                ("newBest", log.NewBest), ("previousBest", log.PreviousBest), ("catches", log.CatchOffsetsMs.Count),
                ("timing", string.Join(",", RunLog.Histogram(log.CatchOffsetsMs))));
        }
    }

    private void ShowAchievement()
    {
        achievementFrame.SetActive(true);
        var t = achievementFrame.Transform;
        t.LocalScale = new Vector3(0.4f, 0.4f, 1f);
        Tween.Scale(t, Vector3.One, 0.35f, Ease.OutBack);
        Service<SfxController>().Play("fx-fullcombo");
    }

    /// <summary>The score counts up with ticks; each earned star lights with its wave sound.</summary>
    private IEnumerator Reveal()
    {
        var sfx = Service<SfxController>();
        int target = gameRecord.Score;
        float final = stars.FillAmount;
        stars.FillAmount = 0f;
        // The screen is still fading in: the count starts once it shows.
        score.Value = "0";
        yield return new WaitForSeconds(REVEAL_DELAY);
        float t = 0f;
        int lit = 0;
        float nextTick = 0f;
        while (t < COUNT_SECONDS)
        {
            t += Time.deltaTime;
            float k = Math.Clamp(t / COUNT_SECONDS, 0f, 1f);
            float eased = 1f - (1f - k) * (1f - k);
            ShowCount(score, (int)(target * eased));
            if (t >= nextTick && k < 1f)
            {
                sfx.Play("fx-count-tick");
                nextTick += 0.16f;
            }
            // Star s lights once the count passes its share of the final score.
            while (lit < gameRecord.Stars && eased >= (lit + 1) / 3f * 0.999f)
            {
                lit++;
                stars.FillAmount = lit / 3f;
                sfx.Play("fx-magic-wave");
                if (lit - 1 < starPops.Length)
                {
                    var pop = starPops[lit - 1];
                    pop.GameObject.SetActive(true);
                    pop.LocalScale = new Vector3(1.6f, 1.6f, 1f);
                    Tween.Scale(pop, Vector3.One, 0.3f, Ease.OutBack);
                }
            }
            yield return null;
        }
        score.Value = Decimal(target);
        stars.FillAmount = final;
        sfx.Play("fx-tick-done");
    }

    private static void ShowCount(Text label, int value)
    {
        Span<char> buf = stackalloc char[16];
        value.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        label.SetCharacters(buf[..n]);
    }

    private void RefreshDivovez()
    {
        collectedDivovez.Value = Decimal(gameRecord.Divovez);
        if (balance != null)
        {
            var player = Service<DataStore>().PlayerData;
            // The tutorial's reward is not kept (a new player's data follows it): no "+N" is promised.
            int pending = Tutorial ? 0 : gameRecord.Divovez - credited;
            balance.Value = pending > 0 ? $"{Decimal(player.Divovez)} <color=#FFC94A>+{Decimal(pending)}</color>" : Decimal(player.Divovez);
        }
    }

    public override void Update()
    {
        if (balance != null) RefreshDivovez();
        if (leaving || !MenuKeys.Free(GameObject)) return;
        // Enter and A press the focused control (the menu button until the focus moves); Esc and B go back to the menu.
        if (MenuInput.BackDown()) MainMenu();
        else if (Input.GetKeyDown(KeyCode.R) && !Tutorial) Replay();
    }

    /// <summary>
    /// Adds what the run earned and has not been credited yet to the balance, and saves. A save the disk refuses
    /// leaves the old file as it was and the progress in memory, for the next save that succeeds; the return is why
    /// in the player's words (null when saved).
    /// </summary>
    private string Credit(string via)
    {
        var store = Service<DataStore>();
        int amount = gameRecord.Divovez - credited;
        store.PlayerData.Divovez += amount;
        credited += amount;
        Trace.Emit("credit", ("song", dataCenter.CurrentSongId), ("amount", amount), ("balance", store.PlayerData.Divovez), ("via", via), ("tutorial", Tutorial));
        if (Tutorial) store.SetDefault();
        try
        {
            store.Save(store.PlayerData, true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError(this, "the progress could not be saved: " + e.Message);
            return DataStore.SaveFailureText(e);
        }
    }

    public const string NOT_SAVED_TITLE = "Not saved";
    public const string NOT_SAVED_TEXT = "Your progress could not be saved: {0}";

    /// <summary>Goes on at once after a save; after one that failed, once the player has read why.</summary>
    private void AfterSave(string problem, Action next)
    {
        if (problem == null)
        {
            next();
            return;
        }
        var transitioner = Service<Transitioner>();
        transitioner.FadeInFromBlack(LEAVE_FADE);
        MessageBox.Show(dataCenter.MessageBoxPrototype, NOT_SAVED_TITLE, string.Format(NOT_SAVED_TEXT, problem), MessageBoxType.OKButton, _ =>
        {
            transitioner.FadeOutBlack(LEAVE_FADE);
            next();
        });
    }

    /// <summary>Once per screen: a second press, or one while the recommended song is starting, does nothing.</summary>
    private bool CanLeave => !leaving && !(levelRec != null && levelRec.Starting);

    public void MainMenu()
    {
        if (!CanLeave) return;
        leaving = true;
        Trace.Emit("leave", ("to", "menu"));
        FadeThen(() =>
        {
            if (Tutorial) Leave();
            else ShowInterstitialAd(Leave);
        });

        void Leave()
        {
            var problem = Credit("menu");
            dataCenter.CurrentScreen = GlobalDataCenter.ScreenType.Menu;
            AfterSave(problem, () => StartCoroutine(new Utils.Timer().Count(LEAVE_FADE, LoadLoading)));
        }
    }

    public void Replay()
    {
        if (!CanLeave) return;
        leaving = true;
        Trace.Emit("leave", ("to", "replay"));
        FadeThen(() => ShowInterstitialAd(() => AfterSave(Credit("replay"), () =>
        {
            var sfx = Service<SfxController>();
            sfx.Play("fx-level-start");
            sfx.PlayAmbience("fx-ambience", true);
            dataCenter.CurrentScreen = GlobalDataCenter.ScreenType.Level;
            EngagementReports.NextItemSource = FirebaseManager.EngagementContext_ItemSource.Replay;
            StartCoroutine(new Utils.Timer().Count(LEAVE_FADE, LoadLoading));
        })));
    }

    private void FadeThen(Action next)
    {
        Service<Transitioner>().FadeOutBlack(LEAVE_FADE);
        StartCoroutine(new Utils.Timer().Count(LEAVE_FADE, next));
    }

    private static void LoadLoading() => GameInstance.Require().Scenes.LoadScene(SceneNames.LOADING, LoadSceneMode.Single);

    private void ShowInterstitialAd(Action onComplete)
    {
        AdManager.ShowInterstitialAd(song?.IsLocal ?? false, song?.Id, song?.CloudName, FirebaseManager.AdContext_Screen.result_game, song?.Index ?? 0, () =>
        {
            Logger.Log(this, "Interstitial done");
            onComplete();
        });
    }

    public void X5Divovez()
    {
        if (!CanLeave) return;
        MessageBox wait = null;
        void CloseWait()
        {
            if (wait != null && !wait.IsDestroyed && !wait.IsClosing) wait.Close(() => { });
        }
        AdManager.ShowRewardedAd(song?.IsLocal ?? false, song?.Id, song?.CloudName, FirebaseManager.AdContext_Screen.result_game, song?.Index ?? 0, FirebaseManager.AdContext_Type.X2diamond,
            OnSucceeded: () =>
            {
                if (IsDestroyed) return;
                int before = gameRecord.Divovez;
                gameRecord.Divovez *= REWARD_MULTIPLIER;
                RefreshDivovez();
                var t = collectedDivovez.Transform;
                t.LocalScale = new Vector3(1.4f, 1.4f, 1f);
                Tween.Scale(t, Vector3.One, 0.3f, Ease.OutBack);
                Service<SfxController>().Play("fx-magic-wave");
                Trace.Emit("reward", ("song", dataCenter.CurrentSongId), ("type", "X2diamond"), ("result", "earned"), ("from", before), ("to", gameRecord.Divovez));
            },
            OnFailed: () =>
            {
                if (IsDestroyed) return;
                CloseWait();
                Service<Transitioner>().FadeInFromBlack(0.5f);
                Trace.Emit("reward", ("song", dataCenter.CurrentSongId), ("type", "X2diamond"), ("result", "failed"));
                MessageBox.Show(dataCenter.MessageBoxPrototype, DataLinker.ERROR_TITLE, DataLinker.ERROR_TEXT, MessageBoxType.OKButton, _ => CloseWait());
            },
            WaitForAdReadyPopup: () =>
            {
                wait = MessageBox.Show(dataCenter.MessageBoxPrototype, DataLinker.HOLD_ON_TITLE, DataLinker.HOLD_ON_TEXT, MessageBoxType.Empty, _ => { });
            },
            WaitForAdReadyClose: CloseWait);
    }
}
