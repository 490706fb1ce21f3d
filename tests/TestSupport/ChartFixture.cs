using System.Globalization;
using System.Numerics;
using Database.Objects;
using Framework.ServiceLocator;
using Gw.Engine;
using Gw.Engine.Animation;
using Gw.Engine.Audio;
using Gw.Engine.Hosting;
using Gw.Engine.Rendering;
using Gw.NoteReader;
using Database;
using Glimmerway.Audio;
using Glimmerway.Gameplay.Chart;
using Glimmerway.Gameplay.Player;
using Glimmerway.Gameplay.Run;

namespace Glimmerway.Tests;

/// <summary>What a chart fixture's song is: its note sheet, its table rows and the player's settings.</summary>
public sealed class ChartSong
{
    public string Id = "gw-chart";
    public float LineThreshold = 1f;
    public List<NoteData> Notes = new();
    /// <summary>Rows of the speed table without the song id: time, duration, start, end, curve.</summary>
    public List<string> SpeedRows = new();
    /// <summary>Rows of the line table without the song id: time, duration, start x, end x, curve, lines.</summary>
    public List<string> LineRows = new();
    /// <summary>Rows of the camera table without the song id: time, duration, curve, position, rotation.</summary>
    public List<string> CameraRows = new();
    public int OffsetMs;
    public GlobalDataCenter.ScreenType Screen = GlobalDataCenter.ScreenType.Level;
    /// <summary>The chart's starting velocity (scene-set).</summary>
    public float Velocity = -10f;
    public int Seed = 1;
    /// <summary>The music; null gives silence three seconds longer than the last note.</summary>
    public AudioClip Music;
    /// <summary>Names of the note templates of types 0 to 3.</summary>
    public string[] Templates = ChartFixture.NOTE_TEMPLATE_NAMES;

    public static NoteData Note(float time, bool multi = false, bool shake = false, float duration = 0.5f) => new()
    {
        timeAppear = time,
        type = multi ? NoteDataType.Multi : NoteDataType.Single,
        duration = multi ? duration : 0f,
        isShake = shake,
    };

    /// <summary>Notes at start, start + gap, … (count of them).</summary>
    public static IEnumerable<NoteData> Run(int count, float start, float gap, bool multi = false)
    {
        for (int i = 0; i < count; i++) yield return Note(start + i * gap, multi);
    }

    public ChartSong With(IEnumerable<NoteData> notes)
    {
        Notes.AddRange(notes);
        return this;
    }

    public static string SpeedRow(float at, float duration, float start, float end, Curve curve = Curve.Linear) =>
        Row(at, duration, start, end, (int)curve);

    public static string LineRow(float at, float duration, float startX, float endX, Curve curve, params int[] lines) =>
        Row(at, duration, startX, endX, (int)curve) + "," + string.Join(":", lines);

    public static string CameraRow(float at, float duration, Curve curve, Vector3 position, Vector3 rotation) =>
        Row(at, duration, (int)curve) + "," + Vec(position) + "," + Vec(rotation);

    private static string Row(params object[] cells) => string.Join(",", cells.Select(c => Convert.ToString(c, CultureInfo.InvariantCulture)));

    private static string Vec(Vector3 v) => Row(v.X, v.Y, v.Z).Replace(',', ':');
}

/// <summary>Runs once per fixed step and once per frame end, at its place in the behaviour order.</summary>
public sealed class StepProbe : Behaviour
{
    public Action Awoken;
    public Action Fixed;
    public Action Late;
    public override void Awake() => Awoken?.Invoke();
    public override void FixedUpdate() => Fixed?.Invoke();
    public override void LateUpdate() => Late?.Invoke();
}

/// <summary>
/// A headless game with the services a chart reads (tables, settings, data centre, note sheet, music on a
/// virtual audio device) and a gameplay scene: application, model, view with its display, camera rig and player,
/// controller, and the chart with five lines, the judgement area, four note templates and the link template.
/// </summary>
public sealed class ChartFixture : IDisposable
{
    public const string BOOT_SCENE = "ChartBoot";
    public static readonly string[] NOTE_TEMPLATE_NAMES = NoteKind.TEMPLATE_NAMES;

    private readonly string folder;
    private StepProbe before, after;

    public ChartSong Song { get; }
    public GameInstance Game { get; }
    public HeadlessHost Host { get; }
    public AudioSystem Audio { get; }
    public GameDatabase Database { get; private set; }
    public DataStore Store { get; private set; }
    public GlobalDataCenter Data { get; private set; }
    public ContentReader Reader { get; private set; }
    public BgmController Bgm { get; private set; }

    public GameplayApp App { get; private set; }
    public GameplayModel Model { get; private set; }
    public GameplayView View { get; private set; }
    public GameplayController Controller { get; private set; }
    public CameraController Rig { get; private set; }
    public ChartController Chart { get; private set; }
    public GameObject[] Lines { get; private set; }
    public GameObject Judgement { get; private set; }

    /// <summary>Run before the chart's fixed step (after the durability is topped up) and after it.</summary>
    public Action BeforeStep, AfterStep;
    /// <summary>Keeps the run's durability up, so that misses never end the run.</summary>
    public bool Durable = true;
    /// <summary>How long the last build of the gameplay scene took from its first to its last creation call
    /// (the chart's construction and the few other parts of the scene).</summary>
    public TimeSpan LastBuildTime { get; private set; }
    private long buildStart;

    /// <summary>Boots the services and builds the gameplay scene (the chart is constructed).</summary>
    public ChartFixture(ChartSong song, string tempRoot = null)
    {
        Song = song;
        folder = Path.Combine(tempRoot ?? Path.GetTempPath(), "gw-chart-tests", Guid.NewGuid().ToString("N"));
        string resources = Path.Combine(folder, "resources");
        WriteTables(resources, song);
        Game = new GameInstance(GamePaths.InFolder(Path.Combine(folder, "data"), resources));
        Game.MakeCurrent();
        Host = new HeadlessHost(Game);
        Audio = AudioSystem.Install(Game, AudioOutput.Virtual);
        Game.Scenes.Register(BOOT_SCENE, _ => BuildServices());
        Game.Scenes.Register(SceneNames.GAMEPLAY, _ => BuildGameplay());
        // The run's other scenes, so that paths the chart can reach load something.
        foreach (var other in new[] { SceneNames.PAUSE, SceneNames.REVIVE_SCREEN, SceneNames.GAME_OVER })
            Game.Scenes.Register(other, _ => { });
        Game.Boot(BOOT_SCENE);

        Database.DoTasks();
        Store.SetDefault();
        Store.Settings.Offset = song.OffsetMs;
        Data.CurrentSongId = song.Id;
        Data.CurrentScreen = song.Screen;
        Data.curves.AddRange(new[] { AnimationCurve.Linear01(), AnimationCurve.OutExpo01(), AnimationCurve.InExpo01() });
        Reader.NoteSheet.AddRange(song.Notes);
        float last = song.Notes.Count > 0 ? song.Notes.Max(n => n.timeAppear) : 0f;
        var music = song.Music ?? AudioClip.FromPcm("silence", new float[(int)((last + 3f + song.OffsetMs / 1000f) * AudioClip.FREQUENCY) * 2 + 2], 2, AudioClip.FREQUENCY);
        Bgm.LoadClip(music);
        BuildChart();
    }

    /// <summary>Loads the gameplay scene again, as the next run of the same song does; the services stay.</summary>
    public void BuildChart()
    {
        Game.MakeCurrent();
        Game.SeedRandom(Song.Seed);
        Game.Scenes.LoadNow(SceneNames.GAMEPLAY, LoadSceneMode.Single);
    }

    public void Frame(int n = 1)
    {
        Game.MakeCurrent();
        Host.StepFrames(n);
    }

    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 120) => Host.RunUntil(condition, maxFrames);

    /// <summary>Frames until the music has played this far.</summary>
    public void RunToMusicTime(float t)
    {
        if (!RunUntil(() => MusicTime >= t)) throw new InvalidOperationException($"music never reached {t} s (at {MusicTime} s)");
    }

    public float MusicTime => Bgm.CurrentPlaybackTime;

    /// <summary>Starts the run of the chart as the gameplay controller does.</summary>
    public void Play()
    {
        Game.MakeCurrent();
        Chart.Play();
    }

    public void Dispose()
    {
        Game.MakeCurrent();
        Game.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ---- building ------------------------------------------------------------------------------------------

    private static void WriteTables(string root, ChartSong song)
    {
        var dir = Path.Combine(root, "Database");
        Directory.CreateDirectory(dir);
        string Table(string header, IEnumerable<string> rows) =>
            string.Join("\n", new[] { header }.Concat(rows.Select(r => song.Id + "," + r))) + "\n";
        File.WriteAllText(Path.Combine(dir, "SongDatabase.csv"),
            "index,id,song_name,artist,cloud_name,filename,category,progress,divovez,priority,line_threshold\n" +
            $"0,{song.Id},Chart Song,Tester,chart,chart,0,0,0,0,{song.LineThreshold.ToString(CultureInfo.InvariantCulture)}\n");
        File.WriteAllText(Path.Combine(dir, "ChartEventDatabase.csv"),
            Table("song_id,time_occur,duration,start_value,end_value,curve_type", song.SpeedRows));
        File.WriteAllText(Path.Combine(dir, "ChartLineEventDatabase.csv"),
            Table("song_id,time_occur,duration,start_pos,end_pos,curve_type,line", song.LineRows));
        File.WriteAllText(Path.Combine(dir, "CameraEventDatabase.csv"),
            Table("song_id,time_occur,duration,curve_type,position,rotation", song.CameraRows));
    }

    private void BuildServices()
    {
        var root = new GameObject("AppRoot");
        root.AddComponent<AppRoot>();
        T Service<T>() where T : Service, new() => new GameObject(typeof(T).Name, root.Transform).AddComponent<T>();
        Database = Service<GameDatabase>();
        Store = Service<DataStore>();
        Data = Service<GlobalDataCenter>();
        Reader = Service<ContentReader>();
        var bgm = new GameObject("BgmController", root.Transform);
        bgm.AddComponent<AudioSource>();
        Bgm = bgm.AddComponent<BgmController>();
        var sfx = new GameObject("SfxController", root.Transform);
        sfx.AddComponent<AudioSource>();
        sfx.AddComponent<SfxController>();
        Service<InputHandler>();
        Service<ParticlePool>();
    }

    private void BuildGameplay()
    {
        before = new GameObject("Probe (before)").AddComponent<StepProbe>();
        before.Awoken = () => buildStart = System.Diagnostics.Stopwatch.GetTimestamp();
        before.Fixed = () =>
        {
            if (Durable) Model.Record.Durability = 1e6f;
            BeforeStep?.Invoke();
        };

        var root = new GameObject("Gameplay");
        App = root.AddComponent<GameplayApp>();
        Model = new GameObject("Model", root.Transform).AddComponent<GameplayModel>();

        var viewObject = new GameObject("View", root.Transform);
        View = viewObject.AddComponent<GameplayView>();
        new GameObject("GameplayUI", viewObject.Transform).AddComponent<GameplayUI>();
        var rigObject = new GameObject("CameraRig", viewObject.Transform);
        Rig = rigObject.AddComponent<CameraController>();
        Rig.secondaryRig = new GameObject("SecondaryRig", rigObject.Transform).Transform;
        var player = new GameObject("Player", viewObject.Transform) { Tag = "Player" };
        View.Player = player.AddComponent<PlayerControl>();
        View.cameraRig = Rig;

        var controllerObject = new GameObject("Controller", root.Transform);
        Controller = controllerObject.AddComponent<GameplayController>();

        Judgement = new GameObject("JudgementArea") { Tag = "Judgement" };
        var road = new GameObject("Road");
        Lines = new GameObject[5];
        for (int i = 0; i < Lines.Length; i++)
        {
            Lines[i] = new GameObject("Line" + i, road.Transform);
            Lines[i].Transform.Position = new Vector3(i - 2, 0f, 0f);
        }

        var chartObject = new GameObject("Chart", controllerObject.Transform);
        Chart = chartObject.AddComponent<ChartController>();
        Chart.ChartVelocity = Song.Velocity;
        Chart.transportLines = Lines;
        for (int type = 0; type < Song.Templates.Length; type++) Chart.note[type] = NoteTemplate(Song.Templates[type]);
        Chart.noteLinker = LinkTemplate();

        App.model = Model;
        App.view = View;
        App.controller = Controller;

        after = new GameObject("Probe (after)").AddComponent<StepProbe>();
        after.Awoken = () => LastBuildTime = System.Diagnostics.Stopwatch.GetElapsedTime(buildStart);
        after.Fixed = () => AfterStep?.Invoke();
    }

    /// <summary>A note template: tagged for the player's contact handler, with a small trigger volume.</summary>
    public static Prefab NoteTemplate(string name) => new(name, go =>
    {
        go.Tag = PlayerCollisionHandler.RHYTHM_TAG;
        go.AddComponent<SphereCollider>().Radius = 0.3f;
    });

    public static Prefab LinkTemplate() => new("NoteLinker", go =>
    {
        go.AddComponent<LineRenderer>();
        go.AddComponent<NoteLinker>();
    });

    // ---- what the chart shows ------------------------------------------------------------------------------

    public float[] HitTimes => Chart.noteInfo.Select(n => n.hitTime).ToArray();
    public int[] LineIndices => Chart.noteInfo.Select(n => n.transportLineIndex).ToArray();
    public int[] NoteTypes => Chart.noteInfo.Select(n => n.noteType).ToArray();
    public int ShownNotes => Chart.notes.Count(n => n.ActiveSelf);

    /// <summary>Error lines of the game's log (failed calls of behaviours land here).</summary>
    public List<string> Errors => Game.Logs.Recent.Where(r => r.level >= LogLevel.Error).Select(r => r.text).ToList();

    /// <summary>The chart's own log lines, without their tag.</summary>
    public List<string> ChartLog => Game.Logs.Recent.Where(r => r.level == LogLevel.Info && r.text.StartsWith(CHART_TAG, StringComparison.Ordinal))
        .Select(r => r.text[CHART_TAG.Length..]).ToList();

    private const string CHART_TAG = "[ChartController]: ";
}
