/*
 * Gives service tests a headless game whose first scene adds a Bootstrap object, and a sink that
 * keeps attribution events in a list. The constructor writes the optional configuration file, sets
 * the static platform, modules and sink, and registers the scene; the scene is loaded only by
 * Boot. A test then reads services, log lines or events and disposes the harness.
 */
using Glimmerway.Attribution;
using Gw.Engine;
using Quorvane.Loomkit.Core;

namespace Glimmerway.Tests;

/// <summary>Keeps the attribution layer's events in memory.</summary>
public sealed class RecordingSink : IEventSink
{
    public readonly List<(string name, Dictionary<string, string> values)> Events = new();

    /// <summary>
    /// Copies the values, so a caller that reuses or changes its dictionary afterwards cannot alter
    /// what was recorded.
    /// </summary>
    public void Append(string name, IReadOnlyDictionary<string, string> values) =>
        Events.Add((name, new Dictionary<string, string>(values)));

    public List<string> Names => Events.Select(e => e.name).ToList();
}

/// <summary>A headless game whose first scene holds the bootstrap, on a chosen platform number.</summary>
public sealed class ServiceHarness : IDisposable
{
    public const string FIRST_SCENE = "First";

    public GameHarness H { get; }
    public RecordingSink Sink { get; } = new();
    public string ResourceRoot { get; }

    /// <param name="serviceConfigurations">text of the shipped package switches; null ships none</param>
    public ServiceHarness(int platform, string serviceConfigurations = null, IReadOnlyList<CodeModule> modules = null,
        Action<GameObject> decorateBootstrap = null, Action<ServiceHarness> beforeBoot = null)
    {
        // A new GUID for each harness keeps one test's configuration file out of another's folder.
        ResourceRoot = Path.Combine(Path.GetTempPath(), "gw-service-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ResourceRoot);
        if (serviceConfigurations != null)
            File.WriteAllText(Path.Combine(ResourceRoot, Bootstrap.CONFIGURATION_RESOURCE + ".json"), serviceConfigurations);
        H = new GameHarness(ResourceRoot);
        Bootstrap.RunningPlatform = platform;
        // Null leaves the static module list as it stands; it does not empty it.
        if (modules != null) CodeModules.Loaded = modules;
        AttributionSdk.Current.Sink = Sink;
        // Last chance to change things before the scene exists: the game, platform, modules and
        // sink are already in place here.
        beforeBoot?.Invoke(this);
        H.Scene(FIRST_SCENE, _ =>
        {
            var go = new GameObject("Bootstrap");
            go.AddComponent<Bootstrap>();
            decorateBootstrap?.Invoke(go);
        });
    }

    public ServiceHarness Boot()
    {
        H.Boot(FIRST_SCENE);
        H.Frame();
        return this;
    }

    public Bootstrap Bootstrap => Quorvane.Loomkit.Core.Bootstrap.Instance;

    public List<string> ServiceNames => Bootstrap.Services.Select(s => s.GetType().Name).ToList();

    public List<string> Lines(LogLevel level) => H.Game.Logs.Recent.Where(r => r.level == level).Select(r => r.text).ToList();

    public void Dispose()
    {
        // The game goes first, so that it no longer uses the folder when that is deleted. A failed
        // delete only leaves a temporary folder behind and does not fail the test.
        H.Dispose();
        try { Directory.Delete(ResourceRoot, true); } catch { }
    }
}
