using System.Globalization;
using Database.Objects;
using Framework.AMVC;
using Framework.ServiceLocator;
using Gw.Engine;
using Gw.NoteReader;
using Utils;

/// <summary>
/// The chart of one run: its entries and note objects, the links between long notes, the level's events and the
/// combo thresholds. Built once when the chart object is created; moved and judged against the music clock.
/// </summary>
public partial class ChartController : Controller<GameplayApp>
{
    /// <summary>One chart entry.</summary>
    public class NoteInfo
    {
        public int noteType;
        public float hitTime;
        public int transportLineIndex;
        public int linkerIndex = -1;
        public float duration;
    }

    public const float WINDOW_FRACTION = 0.4f;
    public const float SMOOTHING_RATE = 15f;
    public const float SKY_HEIGHT_FACTOR = 0.3f;
    public const float RETIRE_DEPTH = -4f;
    public const float TUTORIAL_SPEED_FACTOR = 0.5f;
    public const float MIN_NOTE_TIME = 1f;
    public const float TUTORIAL_MIN_NOTE_TIME = 8f;
    public const float TUTORIAL_MIN_GAP = 0.6f;
    public const int RARE_NOTE_PERCENT = 11;
    public static readonly float[] COMBO_FRACTIONS = { 0.1f, 0.2f, 0.35f, 0.5f, 0.7f };
    /// <summary>Home x of the five lines.</summary>
    public static readonly float[] LINE_HOME_X = { -2f, -1f, 0f, 1f, 2f };
    public const float MARKER = 9999f;

    public float ChartVelocity;
    public bool IsDone { get; set; }
    public Prefab[] note = new Prefab[4];
    public Prefab noteLinker;
    public GameObject[] transportLines = Array.Empty<GameObject>();
    public GameObject judgementArea;
    public readonly List<GameObject> notes = new();
    public readonly List<NoteLinker> linkers = new();
    public readonly List<NoteInfo> noteInfo = new();
    public readonly List<GameObject> catched = new();
    public readonly List<float> hitTime = new();
    public readonly List<float> impactTime = new();
    private readonly List<int> comboLevel = new();
    public List<ChartSpeedEvent> speedEvents = new();
    public List<ChartTransportEvent> transEvents = new();
    public List<CameraEvent> camEvents = new();
    private float eventTimeScale;
    private bool defaultCamEv;
    private bool defaultLineEv;
    private int direction;
    private int pBuffer;
    private int bufferSize = 10;
    private int defaultSize;
    private ContentReader cr;
    private BgmController bgm;
    private GameDatabase database;
    private GlobalDataCenter dataCenter;

    // Per-note judged flags (the membership test of `catched`), and the lowest index that may still be shown.
    private bool[] judged = Array.Empty<bool>();
    private int hiddenBelow;
    private bool[] skyNote = Array.Empty<bool>();
    private bool[] longNote = Array.Empty<bool>();

    public bool IsPlaying => bgm != null && bgm.IsPlaying;
    public IReadOnlyList<int> ComboChain => comboLevel;
    public int PBuffer => pBuffer;
    public int BufferSize => bufferSize;
    public int DefaultSize => defaultSize;
    public float EventTimeScale => eventTimeScale;
    public int Direction => direction;
    public bool DefaultCamEv => defaultCamEv;
    public bool DefaultLineEv => defaultLineEv;

    private bool IsTutorial => dataCenter.CurrentScreen == GlobalDataCenter.ScreenType.Tutorial;
    private float MusicTime => bgm.CurrentPlaybackTime;

    public override void Awake()
    {
        var locator = ServiceLocator.Instance;
        cr = locator.GetService<ContentReader>();
        bgm = locator.GetService<BgmController>();
        database = locator.GetService<GameDatabase>();
        dataCenter = locator.GetService<GlobalDataCenter>();
        judgementArea = GameObject.FindWithTag("Judgement");
        InitializeChart();
    }

    /// <summary>Signed road displacement for a time difference at the current velocity.</summary>
    public float MoveFunction(float dt) => Displacement(ChartVelocity, 1f, dt);

    /// <summary>D_k(Δ) = k·v·Δ + 0.25·s·Δ², s the sign of v.</summary>
    public static float Displacement(float v, float k, float dt)
    {
        float s = v >= 0f ? 1f : -1f;
        return k * v * dt + 0.25f * s * dt * dt;
    }

    public void InitializeChart()
    {
        // 1. Offset, in seconds.
        float offset = app.model.Settings.Offset / 1000f;
        // 2. Minimum note time.
        float minTime = IsTutorial ? TUTORIAL_MIN_NOTE_TIME : MIN_NOTE_TIME;
        int lineCount = transportLines.Length;

        // 3. Entries.
        foreach (var nd in cr.NoteSheet)
        {
            if (nd.timeAppear < minTime) continue;
            var info = new NoteInfo { transportLineIndex = Rand.Range(0, lineCount) };
            if (nd.type == NoteDataType.Multi)
            {
                info.noteType = 3;
                info.duration = nd.duration;
            }
            else
            {
                info.noteType = Rand.Range(0, 100) < RARE_NOTE_PERCENT ? 2 : 0;
                info.duration = 0f;
            }
            info.hitTime = offset + nd.timeAppear;
            info.linkerIndex = -1;
            if (IsTutorial && noteInfo.Count > 0 && info.hitTime - noteInfo[^1].hitTime < TUTORIAL_MIN_GAP) continue;
            noteInfo.Add(info);
            hitTime.Add(info.hitTime);
            if (nd.isShake) impactTime.Add(info.hitTime);
        }

        // 4.
        impactTime.Sort();

        // 5. The song's events, copied, sorted stably and shifted by the offset once.
        string songId = dataCenter.CurrentSongId;
        speedEvents = PrepareEvents(database.GetChartEventsOfSong(songId).Select(Copy), offset);
        Logger.Log(this, speedEvents.Count.ToString(CultureInfo.InvariantCulture));
        transEvents = PrepareEvents(database.GetChartTransportEvents(songId).Select(Copy), offset);
        Logger.Log(this, transEvents.Count.ToString(CultureInfo.InvariantCulture));
        camEvents = PrepareEvents(database.GetCameraEvents(songId).Select(Copy), offset);
        Logger.Log(this, camEvents.Count.ToString(CultureInfo.InvariantCulture));

        // 6.
        defaultLineEv = transEvents.Count == 0;
        defaultCamEv = camEvents.Count == 0;

        // 7. Layout passes.
        AlignZigZag();
        AlignLine();

        // 8. Hidden note objects.
        float t = bgm != null ? MusicTime : 0f;
        var parent = judgementArea != null ? judgementArea.Transform : Transform;
        foreach (var info in noteInfo)
        {
            var template = note[info.noteType];
            float x = lineCount > 0 ? transportLines[info.transportLineIndex].Transform.Position.X : 0f;
            var go = EngineObject.Instantiate(template, new System.Numerics.Vector3(x, 0f, -MoveFunction(info.hitTime - t)),
                System.Numerics.Quaternion.Identity, parent);
            go.SetActive(false);
            notes.Add(go);
        }
        judged = new bool[notes.Count];
        skyNote = notes.Select(n => n.Name.Contains("SkyNote", StringComparison.Ordinal)).ToArray();
        longNote = notes.Select(n => n.Name.Contains("LongNote", StringComparison.Ordinal)).ToArray();

        // 9. Links between consecutive long notes.
        for (int i = 0; i + 1 < noteInfo.Count; i++)
        {
            if (noteInfo[i].noteType != 3 || noteInfo[i + 1].noteType != 3 || noteLinker == null) continue;
            var link = EngineObject.Instantiate<NoteLinker>(noteLinker, Transform);
            link.Pivots.Add(notes[i]);
            link.Pivots.Add(notes[i + 1]);
            linkers.Add(link);
            noteInfo[i].linkerIndex = linkers.Count - 1;
        }

        // 10. Combo thresholds (single-precision products, truncated).
        foreach (var f in COMBO_FRACTIONS) comboLevel.Add((int)(f * noteInfo.Count));
    }

    private static List<T> PrepareEvents<T>(IEnumerable<T> events, float offset) where T : class
    {
        var list = events.ToList();
        // OrderBy is stable: equal times keep their table order.
        list = list.OrderBy(TimeOf).ToList();
        foreach (var e in list)
        {
            switch (e)
            {
                case ChartSpeedEvent s: s.Done = false; s.TimeOccur += offset; break;
                case ChartTransportEvent tr: tr.Done = false; tr.TimeOccur += offset; break;
                case CameraEvent c: c.Done = false; c.TimeOccur += offset; break;
            }
        }
        return list;
    }

    private static float TimeOf<T>(T e) => e switch
    {
        ChartSpeedEvent s => s.TimeOccur,
        ChartTransportEvent t => t.TimeOccur,
        CameraEvent c => c.TimeOccur,
        _ => 0f,
    };

    private static ChartSpeedEvent Copy(ChartSpeedEvent e) => new()
    {
        SongId = e.SongId, TimeOccur = e.TimeOccur, Duration = e.Duration, StartValue = e.StartValue,
        EndValue = e.EndValue, CurveType = e.CurveType, Done = e.Done,
    };

    private static ChartTransportEvent Copy(ChartTransportEvent e)
    {
        var c = new ChartTransportEvent
        {
            SongId = e.SongId, TimeOccur = e.TimeOccur, Duration = e.Duration, CurveType = e.CurveType,
            StartPosX = e.StartPosX, EndPosX = e.EndPosX, Done = e.Done,
        };
        c.Lines.AddRange(e.Lines);
        return c;
    }

    private static CameraEvent Copy(CameraEvent e) => new()
    {
        SongId = e.SongId, TimeOccur = e.TimeOccur, Duration = e.Duration, CurveType = e.CurveType,
        Position = e.Position, Rotation = e.Rotation, Done = e.Done,
    };
}
