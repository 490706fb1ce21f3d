using Gw.Engine.Hosting;

namespace Gw.Engine.Testing;

/// <summary>A headless game in a temporary data folder: the one test game of the engine's and the game's tests.</summary>
public sealed class GameHarness : IDisposable
{
    private readonly bool ownsFolder;

    public GameInstance Game { get; }
    public HeadlessHost Host { get; }
    public string Folder { get; }

    /// <param name="resourceRoot">Shipped resources (default: the program's own).</param>
    /// <param name="audio">Install the audio system with a virtual output.</param>
    /// <param name="paceBackgroundWork">Let frames wait in real time on background work, as the game's headless runs do;
    /// tests that drive time themselves and wait for the network explicitly leave it off.</param>
    public GameHarness(string resourceRoot = null, bool audio = false, bool paceBackgroundWork = false)
        : this(Path.Combine(Path.GetTempPath(), "gw-tests", Guid.NewGuid().ToString("N")), resourceRoot, audio, paceBackgroundWork)
    {
        ownsFolder = true;
    }

    /// <summary>A game on folders the caller keeps (a relaunch boots a new harness on the same ones).</summary>
    public GameHarness(string dataFolder, string resourceRoot, bool audio, bool paceBackgroundWork)
    {
        Folder = dataFolder;
        Game = new GameInstance(GamePaths.InFolder(Folder, resourceRoot));
        Game.MakeCurrent();
        Host = new HeadlessHost(Game) { PaceBackgroundWork = paceBackgroundWork };
        if (audio) Audio = AudioSystem.Install(Game, Gw.Engine.Audio.AudioOutput.Virtual);
    }

    /// <summary>The virtual audio output, when asked for.</summary>
    public AudioSystem Audio { get; }

    public GameHarness Scene(string name, SceneBuilder build)
    {
        Game.Scenes.Register(name, build);
        return this;
    }

    public void Boot(string scene) => Game.Boot(scene);
    public void Frame(int n = 1) => Host.StepFrames(n);
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 120) => Host.RunUntil(condition, maxFrames);
    public bool Logged(string line) => Game.Logs.Contains(line);

    public void Dispose()
    {
        Game.Dispose();
        if (ownsFolder)
            try { Directory.Delete(Folder, true); } catch { }
    }
}
