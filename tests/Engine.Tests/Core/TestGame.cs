/*
 * Wraps a GameInstance in a temporary folder of its own, with a headless host that moves time on
 * only when asked. The order of use is to construct it, register scenes, boot one, step frames and
 * dispose. The constructor also makes the game the current one. Probe complements it by logging
 * lifecycle callbacks to a list the test supplies.
 */
using Gw.Engine;
using Gw.Engine.Hosting;

namespace Gw.Engine.Tests;

/// <summary>A game in a temporary folder with a headless host; scenes registered by the test.</summary>
public sealed class TestGame : IDisposable
{
    public GameInstance Game { get; }
    public HeadlessHost Host { get; }
    public string Folder { get; }

    public TestGame()
    {
        Folder = Path.Combine(Path.GetTempPath(), "gw-engine-tests", Guid.NewGuid().ToString("N"));
        Game = new GameInstance(GamePaths.InFolder(Folder));
        Game.MakeCurrent();
        Host = new HeadlessHost(Game);
    }

    /// <summary>
    /// Returns this so that registrations can be chained; Boot returns nothing and so ends the
    /// chain.
    /// </summary>
    public TestGame Scene(string name, SceneBuilder build)
    {
        Game.Scenes.Register(name, build);
        return this;
    }

    public void Boot(string scene) => Game.Boot(scene);
    public void Frame(int n = 1) => Host.StepFrames(n);

    public void Dispose()
    {
        // The game is disposed before its folder is deleted. Deletion is best effort: a missing
        // folder or a file still in use must not fail the test.
        Game.Dispose();
        try { Directory.Delete(Folder, true); } catch { }
    }
}

/// <summary>Records lifecycle calls into a shared journal.</summary>
public class Probe : Behaviour
{
    public List<string> Journal;
    public string Id = "p";

    /// <summary>
    /// A null Journal makes this a no-op.
    /// </summary>
    private void Note(string what) => Journal?.Add($"{Id}.{what}");

    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void FixedUpdate() => Note("FixedUpdate");
    public override void Update() => Note("Update");
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
    public override void OnTriggerEnter(Collider other) => Note("Contact:" + other.GameObject.Name);
}
