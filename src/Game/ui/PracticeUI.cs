using System.Globalization;
using Framework.ServiceLocator;
using Glimmerway;
using Database;
using Glimmerway.Audio;
using Glimmerway.Gameplay.Run;

namespace Glimmerway.UI;

/// <summary>
/// The practice screen of a song: its notes' density over its time, on which the part to practise is chosen (drag
/// across the strip, or the FROM and TO sliders), the speed, and START, which loops the part. BACK (Esc, B) returns to
/// the menu. Coming back from the passes, it shows how the last pass went and how early or late its catches were.
/// </summary>
public class PracticeUI : MenuLayer
{
    public Text title;
    public Text artist;
    public BarChart density;
    /// <summary>The chosen part over the strip (its anchors follow the part).</summary>
    public RectTransform selection;
    public Slider from;
    public Slider to;
    public Slider speed;
    public Text fromText;
    public Text toText;
    public Text speedText;
    public Text lengthText;
    public GameObject lastPass;
    public Text lastPassText;
    public BarChart lastPassTiming;
    public Button startBtn;

    /// <summary>Seconds of the song per bar of the strip.</summary>
    public const int STRIP_BARS = 60;

    private double length;
    private bool leaving;
    /// <summary>START was pressed and the part's music is being stretched: the part is fixed, BACK still leaves.</summary>
    private bool preparing;
    public const string START_CAPTION = "START";
    public const string PREPARING_CAPTION = "PREPARING…";
    private bool updating;

    private static PracticeSession Session => PracticeSession.Current;

    public double PartStart => from.Value;
    public double PartEnd => to.Value;
    public double Speed => speed.Value * PracticeSession.SPEED_STEP;
    public double Length => length;

    public override void Awake()
    {
        var session = Session;
        var song = ServiceLocator.Instance.GetService<GameDatabase>().GetSong(session.SongId);
        title.Value = song?.SongName ?? "";
        artist.Value = song?.Artist ?? "";
        length = session.Song?.Length ?? 0;
        if (length <= 0) length = PracticeSession.MIN_LENGTH;
        session.Fit(length);
        ShowDensity();
        updating = true;
        from.MinValue = 0;
        from.MaxValue = (float)Math.Floor(Math.Max(0, length - PracticeSession.MIN_LENGTH));
        to.MinValue = (float)Math.Min(length, PracticeSession.MIN_LENGTH);
        to.MaxValue = (float)Math.Floor(length);
        from.WholeNumbers = to.WholeNumbers = speed.WholeNumbers = true;
        speed.MinValue = (float)Math.Round(PracticeSession.MIN_SPEED / PracticeSession.SPEED_STEP);
        speed.MaxValue = (float)Math.Round(PracticeSession.MAX_SPEED / PracticeSession.SPEED_STEP);
        from.Value = (float)Math.Round(session.Start);
        to.Value = (float)Math.Round(session.End);
        speed.Value = (float)Math.Round(session.Speed / PracticeSession.SPEED_STEP);
        updating = false;
        from.OnValueChanged.AddListener(_ => Changed(from));
        to.OnValueChanged.AddListener(_ => Changed(to));
        speed.OnValueChanged.AddListener(_ => Changed(speed));
        ShowPart();
        ShowLastPass();
    }

    public override void Start()
    {
        Trace.Emit("practice", ("action", "screen"), ("song", Session.SongId), ("start", PartStart), ("end", PartEnd), ("speed", Speed),
            ("length", length), ("passes", Session.Passes));
    }

    private void ShowDensity()
    {
        var counts = new float[STRIP_BARS];
        var sheet = ServiceLocator.Instance.GetService<ContentReader>().NoteSheet;
        foreach (var n in sheet)
        {
            int b = (int)(n.timeAppear / length * STRIP_BARS);
            if (b >= 0 && b < STRIP_BARS) counts[b]++;
        }
        densityCounts = counts;
        density.Show(counts, BarColor);
    }

    private float[] densityCounts = Array.Empty<float>();

    private Color BarColor(int i)
    {
        double mid = (i + 0.5) / STRIP_BARS * length;
        bool inside = mid >= PartStart && mid <= PartEnd;
        return inside ? Glimmerway.Scenes.Theme.Gold : Glimmerway.Scenes.Theme.Violet.WithAlpha(0.55f);
    }

    /// <summary>One of the sliders moved: the other end keeps the part at least its shortest length.</summary>
    private void Changed(Slider which)
    {
        if (updating) return;
        updating = true;
        double min = PracticeSession.MIN_LENGTH;
        if (which == from && to.Value - from.Value < min) to.Value = (float)Math.Min(to.MaxValue, from.Value + Math.Ceiling(min));
        if (which == to && to.Value - from.Value < min) from.Value = (float)Math.Max(0, to.Value - Math.Ceiling(min));
        updating = false;
        ShowPart();
    }

    /// <summary>Sets the part from song seconds (the strip's drag), in whole seconds, at least its shortest length.</summary>
    public void SetPart(double start, double end)
    {
        if (preparing) return;
        if (end < start) (start, end) = (end, start);
        start = Math.Clamp(Math.Round(start), 0, from.MaxValue);
        end = Math.Clamp(Math.Round(end), start + Math.Ceiling(PracticeSession.MIN_LENGTH), to.MaxValue);
        if (end - start < PracticeSession.MIN_LENGTH) start = Math.Max(0, end - Math.Ceiling(PracticeSession.MIN_LENGTH));
        updating = true;
        from.Value = (float)start;
        to.Value = (float)end;
        updating = false;
        ShowPart();
    }

    private void ShowPart()
    {
        fromText.Value = PracticeRun.Clock(PartStart);
        toText.Value = PracticeRun.Clock(PartEnd);
        speedText.Value = Speed.ToString("0.00", CultureInfo.InvariantCulture) + "×";
        double notes = 0;
        var sheet = ServiceLocator.Instance.GetService<ContentReader>().NoteSheet;
        foreach (var n in sheet)
            if (n.timeAppear >= PartStart && n.timeAppear <= PartEnd) notes++;
        double playSeconds = (PartEnd - PartStart) / Speed;
        lengthText.Value = $"{PartEnd - PartStart:0} s of the song  ·  {notes:0} notes  ·  a pass takes {playSeconds:0} s";
        if (selection != null && length > 0)
        {
            selection.AnchorMin = new Vector2((float)(PartStart / length), 0f);
            selection.AnchorMax = new Vector2((float)(PartEnd / length), 1f);
            selection.SizeDelta = Vector2.Zero;
            selection.AnchoredPosition = Vector2.Zero;
        }
        if (densityCounts.Length > 0) density.Show(densityCounts, BarColor);
    }

    private void ShowLastPass()
    {
        var results = Session.Results;
        lastPass?.SetActive(results.Count > 0);
        if (results.Count == 0 || lastPassText == null) return;
        var last = results[^1];
        string avg = last.OffsetsMs.Length > 0 ? $"  ·  {last.OffsetsMs.Average():+0;-0;0} ms" : "";
        lastPassText.Value = $"LAST PASS ({last.Pass} of {results.Count}): {last.Catches} caught, {last.Misses} missed{avg}";
        lastPassTiming?.Show(RunLog.Histogram(last.OffsetsMs).Select(b => (float)b).ToList(),
            i => i == RunLog.BINS / 2 - 1 || i == RunLog.BINS / 2 ? Glimmerway.Scenes.Theme.Gold : Glimmerway.Scenes.Theme.Cyan);
    }

    public override void Update()
    {
        if (leaving || !MenuKeys.Free(GameObject)) return;
        if (MenuInput.BackDown()) Back();
    }

    /// <summary>START: the part and the speed are kept and the first pass opens.</summary>
    public void StartPractice()
    {
        if (leaving || preparing) return;
        var session = Session;
        bool same = session.Stretched != null && session.Start == PartStart && session.End == PartEnd && session.Speed == Speed;
        if (!same) session.Set(PartStart, PartEnd, Speed);
        ServiceLocator.Instance.GetService<SfxController>()?.Play("fx-level-start");
        ShowPreparing(true);
        PracticeRun.BeginPasses(() => leaving = true, error =>
        {
            ShowPreparing(false);
            lengthText.Value = "The part's music could not be prepared: " + error;
        });
    }

    /// <summary>While the music is stretched, START says so and the part's controls rest.</summary>
    private void ShowPreparing(bool on)
    {
        preparing = on;
        if (startBtn != null)
        {
            startBtn.Interactable = !on;
            var caption = startBtn.GetComponentInChildren<Text>();
            if (caption != null) caption.Value = on ? PREPARING_CAPTION : START_CAPTION;
        }
        foreach (var s in new[] { from, to, speed })
            if (s != null) s.Interactable = !on;
    }

    /// <summary>BACK: the practice is over; the menu, with the song's music.</summary>
    public void Back()
    {
        if (leaving) return;
        leaving = true;
        // Leaving while the music is stretched: Finish below cancels the stretch, and nothing opens.
        preparing = false;
        Trace.Emit("leave", ("to", "menu"));
        var locator = ServiceLocator.Instance;
        var music = Session.Song;
        Session.Finish();
        var dataCenter = locator.GetService<GlobalDataCenter>();
        dataCenter.CurrentScreen = GlobalDataCenter.ScreenType.Menu;
        var bgm = locator.GetService<BgmController>();
        bgm.ClearTimeline();
        if (music != null) bgm.LoadClip(music);
        locator.GetService<Transitioner>().FadeOutBlack(0.5f, () =>
            GameInstance.Require().Scenes.LoadScene(SceneNames.LOADING, LoadSceneMode.Single));
    }
}

/// <summary>The density strip: a press moves the part to start there, a drag across it chooses the part.</summary>
public class PracticeStrip : Behaviour, IPointerDownHandler, IDragHandler, IDragWithoutThreshold
{
    public PracticeUI ui;
    private double anchor;

    private double TimeAt(Vector2 p)
    {
        var r = GetComponent<RectTransform>().CanvasRect;
        double n = r.W <= 0 ? 0 : Math.Clamp((p.X - r.X) / r.W, 0, 1);
        return n * ui.Length;
    }

    public void OnPointerDown(PointerEventData e)
    {
        anchor = TimeAt(e.Position);
        double span = ui.PartEnd - ui.PartStart;
        ui.SetPart(anchor, anchor + span);
    }

    public void OnDrag(PointerEventData e)
    {
        double t = TimeAt(e.Position);
        if (Math.Abs(t - anchor) >= 1) ui.SetPart(anchor, t);
    }
}
