/*
 * Builds a playable run for a test: it starts the flow harness, puts the given note times and a
 * silent clip in place, and loads the gameplay scene. Song, sheet and clip must be set before the
 * scene loads. Tests then step frames and read the parts through the shortcuts, and must dispose
 * the harness.
 */
using Gw.Engine;
using Gw.Engine.Audio;
using Gw.NoteReader;
using Database;
using Glimmerway.Audio;
using Glimmerway.Gameplay.Run;

namespace Glimmerway.Tests;

/// <summary>The real gameplay scene over a note sheet of the test's making, with a silent song clip.</summary>
public sealed class RunHarness : IDisposable
{
    public FlowHarness F { get; }
    public GameplayApp App { get; private set; }
    public GameplayController Controller => App.controller;
    public GameplayModel Model => App.model;
    public GameplayView View => App.view;
    public GameplayUI Hud => App.view.GameUI;
    public ChartController Chart => App.controller.ChartController;
    public readonly List<string> Sfx = new();

    public RunHarness(IEnumerable<float> noteTimes, string songId = "gw-odetojoy", GlobalDataCenter.ScreenType screen = GlobalDataCenter.ScreenType.Level,
        int seed = 1, float songSeconds = 0f)
    {
        F = new FlowHarness();
        F.H.Game.SeedRandom(seed);
        F.LoadData();
        var dc = F.Service<GlobalDataCenter>();
        dc.CurrentSongId = songId;
        dc.CurrentScreen = screen;
        var times = noteTimes.ToList();
        var sheet = F.Service<ContentReader>().NoteSheet;
        sheet.Clear();
        sheet.AddRange(times.Select(t => new NoteData { timeAppear = t, type = NoteDataType.Single }));
        // Without a given length the clip ends 3 s after the last listed time: notes at 2 and 3
        // give 6 s, none give 3 s.
        float length = songSeconds > 0 ? songSeconds : (times.Count > 0 ? times[^1] : 0f) + 3f;
        F.Service<BgmController>().LoadClip(AudioClip.Silence("song", length));
        F.H.Game.Scenes.LoadScene(SceneNames.GAMEPLAY);
        F.H.Frame(2); // loaded at the end of the first frame, started in the second
        App = EngineObject.FindObjectOfType<GameplayApp>();
        // Capture begins after loading, so tests count only later events.
        Glimmerway.Trace.Current.Capture = true;
    }

    public void Frame(int n = 1) => F.H.Frame(n);

    /// <summary>Starts the run as the first drag would.</summary>
    public void Start() => Controller.StartGame();

    public IEnumerable<string> TraceEvents(string name) =>
        F.Trace.Lines.Where(l => l.Contains($"\"event\":\"{name}\""));

    public void Dispose() => F.Dispose();
}
