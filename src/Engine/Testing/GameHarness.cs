using Gw.Engine;
using Gw.Engine.Hosting;

namespace Glimmerway.Tests;

/// <summary>A headless game in a temporary data folder, for tests of game classes.</summary>
public sealed class GameHarness : IDisposable
{
    public GameInstance Game { get; }
    public HeadlessHost Host { get; }
    public string Folder { get; }

    public GameHarness(string resourceRoot = null, bool audio = false)
    {
        Folder = Path.Combine(Path.GetTempPath(), "gw-game-tests", Guid.NewGuid().ToString("N"));
        Game = new GameInstance(GamePaths.InFolder(Folder, resourceRoot));
        Game.MakeCurrent();
        // Tests drive time themselves and wait for the network explicitly.
        Host = new HeadlessHost(Game) { PaceBackgroundWork = false };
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
        try { Directory.Delete(Folder, true); } catch { }
    }
}
