using Framework.ServiceLocator;
using Glimmerway.Scenes;
using Gw.Engine;

namespace Glimmerway.Tests;

/// <summary>The real scenes and services of the game in a test: the application root booted directly.</summary>
public sealed class FlowHarness : IDisposable
{
    public GameHarness H { get; }
    public readonly List<string> Scenes = new();
    public Trace Trace => Glimmerway.Trace.Current;

    /// <param name="dataFolder">the data folder (a fresh temporary one by default)</param>
    public FlowHarness(string contentUrl = "http://127.0.0.1:9/Glimmerway/", bool runStartupChain = false, string dataFolder = null)
    {
        // Frames keep to real time while a download or decode runs, as in the game, so that a time-out in game
        // time is not reached early on a loaded machine.
        H = dataFolder == null ? new GameHarness(audio: true, paceBackgroundWork: true) : new GameHarness(dataFolder, null, true, true);
        InputSystem.Install(H.Game, Input = new ScriptedInputSource());
        Glimmerway.Trace.Current.Capture = true;
        GameScenes.RegisterAll(H.Game);
        if (!runStartupChain) AppRoot.StartupChain = null;
        DeploymentSettings.Current.Apply(contentUrl, "");
        H.Game.Scenes.SceneLoaded += (s, _) => Scenes.Add(s.Name);
        H.Boot(SceneNames.INITIALIZATION);
    }

    public ScriptedInputSource Input { get; }
    public T Service<T>() where T : class => ServiceLocator.Instance.GetService<T>();
    public string ActiveScene => H.Game.Scenes.ActiveScene?.Name;

    /// <summary>Loads the tables and the player data as the start-up chain does.</summary>
    public void LoadData()
    {
        Service<GameDatabase>().DoTasks();
        Service<DataStore>().Load();
        Service<DataStore>().LoadSettings();
    }

    /// <summary>Steps frames, giving other threads real time, until the condition holds.</summary>
    // Frames spent waiting on background work (downloads, decoding) do not count against the
    // game-time budget: a loaded machine decodes slower, and only the real-time bound applies then.
    public bool Await(Func<bool> condition, double gameSeconds = 60, double realSeconds = 90)
    {
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        int frames = (int)(gameSeconds * 60);
        while (!condition() && frames > 0 && DateTime.UtcNow < until)
        {
            if (H.Game.BackgroundWork > 0) Thread.Sleep(1);
            else frames--;
            H.Frame();
        }
        return condition();
    }

    public void Dispose() => H.Dispose();
}
