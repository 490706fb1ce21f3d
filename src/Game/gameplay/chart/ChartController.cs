using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Database.Objects;
using Framework.AMVC;
using Framework.ServiceLocator;
using Gw.Engine;
using Gw.NoteReader;
using Utils;
using Glimmerway;
using Database;
using Glimmerway.Audio;
using Glimmerway.Gameplay.Chart;
using Glimmerway.Gameplay.Run;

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
    public Prefab[] note = new Prefab[NoteKind.COUNT];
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
    // Between Play or Continue and the next Collapse.
    private bool running;
    // What the note names say, read once at construction instead of at every step.
    private bool[] skyNote = Array.Empty<bool>();
    private bool[] longNote = Array.Empty<bool>();
    // The speed the events will give over the run, and the road's travel up to each hit time under it.
    private SpeedProfile profile;
    private double[] noteTravel = Array.Empty<double>();
    private bool[] entered = Array.Empty<bool>();
    // The music time the notes' positions stand for: that of the last fixed step.
    private float stepTime;
    // Notes at this index and above are hidden: the window has not reached them, or has let them go.
    private int shownTo;
    // The running event routines: one speed ramp and one camera move at a time; each line carried by one move.
    private Coroutine speedRoutine;
    private Coroutine camRoutine;
    private int lineRoutines;
    private int[] lineOwner = Array.Empty<int>();
    private readonly HashSet<int> runningLines = new();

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

    // Built once per run: compiled optimised at once rather than through the tiers.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void InitializeChart()
    {
        float offset = app.model.Settings.Offset / 1000f;   // seconds
        AddNoteEntries(offset);
        impactTime.Sort();
        CopySongEvents(offset);
        defaultLineEv = transEvents.Count == 0;
        defaultCamEv = camEvents.Count == 0;
        AlignZigZag();
        AlignLine();
        CreateHiddenNotes();
        LinkLongNotes();
        SetComboThresholds();
    }

    /// <summary>One entry per note of the sheet from the minimum note time on, on a random line; the tutorial keeps a gap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddNoteEntries(float offset)
    {
        float minTime = IsTutorial ? TUTORIAL_MIN_NOTE_TIME : MIN_NOTE_TIME;
        int lineCount = transportLines.Length;
        var sheet = cr.NoteSheet;
        noteInfo.Capacity = Math.Max(noteInfo.Capacity, sheet.Count);
        hitTime.Capacity = Math.Max(hitTime.Capacity, sheet.Count);
        bool tutorial = IsTutorial;
        // A practice run plays the notes of its part only.
        var practice = PracticeSession.On ? PracticeSession.Current : null;
        foreach (var nd in sheet)
        {
            if (nd.timeAppear < minTime) continue;
            if (practice != null && (nd.timeAppear < practice.Start || nd.timeAppear > practice.End)) continue;
            var info = new NoteInfo { transportLineIndex = Rand.Range(0, lineCount) };
            if (nd.type == NoteDataType.Multi)
            {
                info.noteType = NoteKind.LONG;
                info.duration = nd.duration;
            }
            else
            {
                info.noteType = Rand.Range(0, 100) < RARE_NOTE_PERCENT ? NoteKind.RARE : NoteKind.ORDINARY;
                info.duration = 0f;
            }
            info.hitTime = offset + nd.timeAppear;
            info.linkerIndex = -1;
            if (tutorial && noteInfo.Count > 0 && info.hitTime - noteInfo[^1].hitTime < TUTORIAL_MIN_GAP) continue;
            noteInfo.Add(info);
            hitTime.Add(info.hitTime);
            if (nd.isShake) impactTime.Add(info.hitTime);
        }
    }

    /// <summary>
    /// The song's events: copies, so that the database's records keep their table times and every build shifts them
    /// by the offset exactly once.
    /// </summary>
    private void CopySongEvents(float offset)
    {
        string songId = dataCenter.CurrentSongId;
        speedEvents = ShiftedCopies(database.GetChartEventsOfSong(songId), Copy, static e => e.TimeOccur,
            static (e, by) => { e.Done = false; e.TimeOccur += by; }, offset);
        transEvents = ShiftedCopies(database.GetChartTransportEvents(songId), Copy, static e => e.TimeOccur,
            static (e, by) => { e.Done = false; e.TimeOccur += by; }, offset);
        camEvents = ShiftedCopies(database.GetCameraEvents(songId), Copy, static e => e.TimeOccur,
            static (e, by) => { e.Done = false; e.TimeOccur += by; }, offset);
    }

    /// <summary>Copies of the records in time order, each not done and later by <paramref name="offset"/>; logs their count.</summary>
    private List<T> ShiftedCopies<T>(List<T> records, Func<T, T> copy, Func<T, float> time, Action<T, float> reset, float offset)
    {
        var list = CopyEvents(records, copy);
        SortByTime(list, time);
        foreach (var e in list) reset(e, offset);
        Logger.Log(this, list.Count.ToString(CultureInfo.InvariantCulture));
        return list;
    }

    /// <summary>Every note's object, hidden, on its line at the distance its hit time gives.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CreateHiddenNotes()
    {
        float t = bgm != null ? MusicTime : 0f;
        var parent = judgementArea != null ? judgementArea.Transform : Transform;
        int n = noteInfo.Count;
        int lineCount = transportLines.Length;
        notes.Capacity = Math.Max(notes.Capacity, n);
        judged = new bool[n];
        skyNote = new bool[n];
        longNote = new bool[n];
        var lineX = new float[lineCount];
        for (int j = 0; j < lineCount; j++) lineX[j] = transportLines[j].Transform.Position.X;
        for (int i = 0; i < n; i++)
        {
            var info = noteInfo[i];
            float x = lineX[info.transportLineIndex];
            var go = EngineObject.Instantiate(note[info.noteType], new Vector3(x, 0f, -MoveFunction(info.hitTime - t)),
                Quaternion.Identity, parent);
            go.SetActive(false);
            notes.Add(go);
            skyNote[i] = NoteKind.RisesAboveRoad(go.Name);
            longNote[i] = NoteKind.IsHeld(go.Name);
        }
    }

    /// <summary>Links between consecutive long notes, each starting at the earlier one.</summary>
    private void LinkLongNotes()
    {
        int n = noteInfo.Count;
        for (int i = 0; i + 1 < n; i++)
        {
            if (noteInfo[i].noteType != NoteKind.LONG || noteInfo[i + 1].noteType != NoteKind.LONG) continue;
            var link = EngineObject.Instantiate<NoteLinker>(noteLinker, Transform);
            link.Pivots.Add(notes[i]);
            link.Pivots.Add(notes[i + 1]);
            linkers.Add(link);
            noteInfo[i].linkerIndex = linkers.Count - 1;
        }
    }

    /// <summary>The combo counts at which the ranks are shown (single-precision products, truncated).</summary>
    private void SetComboThresholds()
    {
        int n = noteInfo.Count;
        foreach (var f in COMBO_FRACTIONS) comboLevel.Add((int)(f * n));
    }

    /// <summary>
    /// Index of a note object in <see cref="notes"/>, or −1. The notes are created in order, so their instance
    /// ids ascend along the list.
    /// </summary>
    private int IndexOfNote(GameObject noteObject)
    {
        int id = noteObject.InstanceId, lo = 0, hi = notes.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int at = notes[mid].InstanceId;
            if (at == id) return ReferenceEquals(notes[mid], noteObject) ? mid : -1;
            if (at < id) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }

    private static List<T> CopyEvents<T>(List<T> records, Func<T, T> copy)
    {
        var list = new List<T>(records.Count);
        foreach (var r in records) list.Add(copy(r));
        return list;
    }

    /// <summary>Sorts by time ascending; events of equal time keep their list order.</summary>
    internal static void SortByTime<T>(List<T> events, Func<T, float> time)
    {
        if (events.Count < 2) return;
        var keys = new (float time, int order)[events.Count];
        var items = events.ToArray();
        for (int i = 0; i < items.Length; i++) keys[i] = (time(items[i]), i);
        Array.Sort(keys, items, KeyOrder.Instance);
        events.Clear();
        events.AddRange(items);
    }

    private sealed class KeyOrder : IComparer<(float time, int order)>
    {
        public static readonly KeyOrder Instance = new();

        public int Compare((float time, int order) a, (float time, int order) b)
        {
            int c = a.time.CompareTo(b.time);
            return c != 0 ? c : a.order.CompareTo(b.order);
        }
    }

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
