using System.Collections;
using System.Globalization;
using Framework.AMVC;
using Framework.ServiceLocator;
using Gw.Engine;
using Gw.Engine.Animation;
using Gw.Engine.UI;
using Database;
using Glimmerway.Audio;

namespace Glimmerway.Gameplay.Run;

/// <summary>
/// The heads-up display: score, progress, stars, durability, combo and rank fanfare, Divovez, song title, banners,
/// the count-in, the instruction, the sensitivity slider and the pause button.
/// </summary>
public class GameplayUI : View<GameplayApp>
{
    public const float RISK_FRACTION = 0.3f;
    public const float WARNING_FRACTION = 0.7f;
    public const float COLOR_FADE = 0.2f;

    public Slider progressBar;
    public Text combo;
    private Animator anim;
    public Text score;
    public Image star1, star2, star3;
    public Image durabilityBarFill;
    public Color riskColor = new(0.93f, 0.25f, 0.3f, 1f);
    public Color warningColor = new(1f, 0.75f, 0.25f, 1f);
    public Color safeColor = new(0.35f, 0.9f, 0.75f, 1f);
    public GameObject fullCombo, allPerfect;
    public Animator getReady;
    public Text getReadyText;
    public Text noteText;
    public Text divovez;
    public Text songInfo;
    public Animator instruction;
    public Animator comboRank;
    public Text rankName;
    public List<string> ranks = new();
    public Slider sensitivitySlider;
    public Text sensitivity;
    public GameObject preparationSetting;
    /// <summary>Shown once the run starts: before it, the sensitivity panel stands where the plate would reach.</summary>
    public GameObject comboPlate;
    public PreparationFocus preparationFocus;
    public GameObject pauseBtn;
    private Animator animator;

    public override void Awake()
    {
        animator = GetComponent<Animator>();
        anim = combo != null ? combo.GetComponent<Animator>() : null;
        foreach (var star in new[] { star1, star2, star3 })
            if (star != null) star.Enabled = false;
        fullCombo?.SetActive(false);
        allPerfect?.SetActive(false);
    }

    public override void Start()
    {
        var locator = ServiceLocator.Instance;
        var dataCenter = locator.GetService<GlobalDataCenter>();
        bool tutorial = dataCenter.CurrentScreen == GlobalDataCenter.ScreenType.Tutorial;
        if (songInfo != null)
            songInfo.Value = tutorial ? "Tutorial" : locator.GetService<GameDatabase>().GetSong(dataCenter.CurrentSongId)?.SongName ?? "";
        var settings = app.model.Settings;
        RefreshSensitivity(settings.Sensitivity);
        if (sensitivitySlider != null)
        {
            sensitivitySlider.SetValueWithoutNotify(settings.Sensitivity * 10f);
            sensitivitySlider.OnValueChanged.AddListener(v =>
            {
                app.model.Settings.Sensitivity = v / 10f;
                RefreshSensitivity(app.model.Settings.Sensitivity);
            });
        }
        pauseBtn?.SetActive(!tutorial);
    }

    private void RefreshSensitivity(float value)
    {
        if (sensitivity != null) sensitivity.Value = value.ToString("G7", CultureInfo.InvariantCulture);
    }

    public void InterfaceUpdate()
    {
        var model = app.model;
        var r = model.Record;
        // The run's captions, formatted before its first catch.
        ComboCaption(0);
        for (int i = 0; i < ranks.Count; i++) RankCaption(i, ranks[i]);
        if (progressBar != null) progressBar.SetValueWithoutNotify(model.GetProgress());
        // Numbers are formatted into a stack buffer and shown without a new string: a catch makes no garbage.
        Span<char> digits = stackalloc char[16];
        if (divovez != null && r.Divovez.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture)) divovez.SetCharacters(digits[..n]);
        if (score != null && r.Score.TryFormat(digits, out n, "000000", CultureInfo.InvariantCulture)) score.SetCharacters(digits[..n]); // "{0:000000}"
        switch (r.Stars)
        {
            case 3: ShowStar(star3, false); break;
            case 2: ShowStar(star2, false); break;
            case 1: ShowStar(star1, true); break;
        }
        float d = r.Durability / model.LimitDurability;
        StartToward(d, COLOR_FADE);
        if (durabilityBarFill != null)
        {
            var target = d <= RISK_FRACTION ? riskColor : d < WARNING_FRACTION ? warningColor : safeColor;
            durabilityBarFill.CrossFadeColor(target, COLOR_FADE, true, true);
        }
    }

    private void ShowStar(Image star, bool withWave)
    {
        if (star == null || star.Enabled) return;
        star.Enabled = true;
        app.view.Player?.EmitWave(true);
        app.view.PaletteVisual?.ChangePalette(true);
        if (withWave) app.view.WaveFX();
    }

    /// <summary>Pulls the durability fill towards <paramref name="endVal"/> after every fixed step.</summary>
    public IEnumerator Toward(float endVal, float duration)
    {
        float elapsed = 0f;
        while (!PullStep(endVal, ref elapsed, duration)) yield return WaitForFixedUpdate.Instance;
    }

    /// <summary>
    /// <see cref="Toward"/> without a sequence object per update: the pull takes its first step now, then one after
    /// every later fixed step, until its time is up. One sequence steps all pulls, in the order they began, at the
    /// point where a sequence of their own would resume; several run at once, each towards its own target.
    /// </summary>
    public void StartToward(float endVal, float duration)
    {
        // A sequence cannot start on an inactive display.
        if (!GameObject.ActiveInHierarchy) return;
        float elapsed = 0f;
        if (PullStep(endVal, ref elapsed, duration)) return;
        if (pullDriver == null || pullDriver.IsDone)
        {
            // The driver stops with the display's object, and its pulls with it.
            pulls.Clear();
            pullDriver = StartCoroutine(StepPulls());
        }
        pulls.Add(new Pull { End = endVal, Elapsed = elapsed, Duration = duration, Since = Gw.Engine.Time.fixedTime });
    }

    public int RunningPulls => pullDriver == null || pullDriver.IsDone ? 0 : pulls.Count;

    private IEnumerator StepPulls()
    {
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            float now = Gw.Engine.Time.fixedTime;
            int kept = 0;
            for (int i = 0; i < pulls.Count; i++)
            {
                var p = pulls[i];
                // A pull begun within this fixed step waits for the next one.
                if (p.Since >= now || !PullStep(p.End, ref p.Elapsed, p.Duration)) pulls[kept++] = p;
            }
            pulls.RemoveRange(kept, pulls.Count - kept);
        }
    }

    private Coroutine pullDriver;

    /// <summary>One step of a pull; true when its time is up.</summary>
    private bool PullStep(float endVal, ref float elapsed, float duration)
    {
        float dt = Gw.Engine.Time.deltaTime;
        elapsed += dt;
        if (durabilityBarFill != null)
        {
            float fill = durabilityBarFill.FillAmount;
            // A fill amount lives in 0..1: below an empty bar (negative durability) it must not sink, or the
            // next rise would first climb back through the invisible part.
            durabilityBarFill.FillAmount = Math.Clamp(fill + (endVal - fill) * Math.Clamp(dt * 10f, 0f, 1f), 0f, 1f);
        }
        return elapsed > duration;
    }

    private struct Pull { public float End, Elapsed, Duration, Since; }
    private readonly List<Pull> pulls = new(32);

    public void ExplodeComboFX(bool isPerfect = false, int rank = -1)
    {
        if (combo != null) combo.Value = ComboCaption(app.model.Record.Combo);
        anim?.SetTrigger("explode");
    }

    /// <summary>
    /// The combo counter's text. Every count the run can reach is formatted up front (a combo never exceeds the
    /// notes), so that a catch makes no garbage.
    /// </summary>
    private string ComboCaption(int value)
    {
        int total = app.model.TotalNotes;
        if (comboCaptions.Length <= total)
        {
            var table = new string[total + 1];
            Array.Copy(comboCaptions, table, comboCaptions.Length);
            for (int i = comboCaptions.Length; i <= total; i++) table[i] = FormatCombo(i);
            comboCaptions = table;
        }
        return value >= 0 && value < comboCaptions.Length ? comboCaptions[value] : FormatCombo(value);
    }

    private static string FormatCombo(int value) => string.Format(CultureInfo.InvariantCulture, "{0}\n{1}", "", value);

    private string[] comboCaptions = Array.Empty<string>();

    /// <summary>The fanfare's caption for a rank, formatted once per rank and run.</summary>
    private string RankCaption(int rank, string caption)
    {
        if (rankCaptions.Length != ranks.Count) rankCaptions = new string[ranks.Count];
        bool known = rank >= 0 && rank < rankCaptions.Length;
        if (known && rankCaptions[rank] != null) return rankCaptions[rank];
        string head = caption.Length > 0 ? caption[..1] : "";
        string rest = caption.Length > 1 ? caption[1..] : "";
        var text = string.Format("<size=300>{0}</size><size=100>{1}</size>", head, rest);
        if (known) rankCaptions[rank] = text;
        return text;
    }

    private string[] rankCaptions = Array.Empty<string>();

    public void ComboRankFX(int rank = 0)
    {
        var caption = rank >= 0 && rank < ranks.Count ? ranks[rank] : "";
        if (rankName != null) rankName.Value = RankCaption(rank, caption);
        comboRank?.SetTrigger("RankUp");
        if (Glimmerway.Trace.On) Glimmerway.Trace.Emit("rank", ("rank", rank), ("caption", caption));
    }

    public void SetState(bool hide) => animator?.SetTrigger(hide ? "Out" : "In");

    /// <summary>The 5.5 s count-in: "Ready", "3", "2", "1", "Go!".</summary>
    public void ReadyCounter(Action onComplete, bool withNote = false)
    {
        StopReadyCounter();
        countIn = StartCoroutine(CountIn(onComplete, withNote));
    }

    private Coroutine countIn;

    public bool IsCountingIn => countIn != null && !countIn.IsDone;

    /// <summary>Ends a running count-in without its completion (a pause during it); the panel goes.</summary>
    public void StopReadyCounter()
    {
        if (!IsCountingIn) return;
        StopCoroutine(countIn);
        countIn = null;
        getReady?.GameObject.SetActive(false);
    }

    public void GetReadyForRevival(Action onComplete, bool withNote = false) => ReadyCounter(onComplete, withNote);

    private IEnumerator CountIn(Action onComplete, bool withNote)
    {
        var sfx = ServiceLocator.Instance.GetService<SfxController>();
        getReady?.GameObject.SetActive(true);
        noteText?.GameObject.SetActive(withNote);
        getReady?.SetTrigger("In");
        Caption("Ready");
        yield return new WaitForSeconds(1.5f);
        Caption("3");
        sfx.Play("fx-count-tick");
        yield return new WaitForSeconds(1f);
        sfx.Play("fx-count-tick");
        Caption("2");
        yield return new WaitForSeconds(1f);
        sfx.Play("fx-count-tick");
        Caption("1");
        yield return new WaitForSeconds(1f);
        if (!withNote) ServiceLocator.Instance.GetService<InputHandler>().Enabled = true;
        Caption("Go!");
        sfx.Play("fx-tick-done");
        getReady?.SetTrigger("Out");
        yield return new WaitForSeconds(1f);
        onComplete?.Invoke();
    }

    private void Caption(string text)
    {
        if (getReadyText != null) getReadyText.Value = text;
    }

    public void HideInstruction()
    {
        if (instruction == null) return;
        instruction.SetTrigger("Out");
        StartCoroutine(new Utils.Timer().Count(1f, () => instruction.GameObject.SetActive(false)));
    }

    public void HidePreparationSetting()
    {
        preparationSetting?.SetActive(false);
        comboPlate?.SetActive(true);
    }
    public void FullCombo() => fullCombo?.SetActive(true);
    public void AllPerfect() => allPerfect?.SetActive(true);
    public void Pause() => app.controller.OnPause();

    private Button pauseButton;

    /// <summary>The pause button takes presses only while the run can be paused (a hidden display's never does).</summary>
    public override void Update()
    {
        if (pauseBtn == null) return;
        pauseButton ??= pauseBtn.GetComponent<Button>();
        if (pauseButton != null) pauseButton.Interactable = app.controller.CanPause;
    }
    public void ExplodeMissFX() { }
}
