/*
 * Checks scene loading, persistent objects, template copies and lookups in a game run by
 * GameHarness. Each test registers builders by name and boots one of them. Objects of the booted
 * scene can be used straight after Boot, while a scene asked for through LoadScene appears only
 * once a frame has been stepped. Where the order of lifecycle calls matters, Probe components
 * write it to a list the test owns.
 */
using Gw.Engine;
using Xunit;

namespace Gw.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void SingleLoadReplacesScenesButKeepsPersistentObjects()
    {
        using var t = new GameHarness();
        GameObject kept = null, dropped = null;
        t.Scene("A", _ =>
        {
            kept = new GameObject("Kept");
            EngineObject.DontDestroyOnLoad(kept);
            dropped = new GameObject("Dropped");
        });
        t.Scene("B", _ => new GameObject("InB"));
        t.Scene("Overlay", _ => new GameObject("InOverlay"));
        t.Boot("A");

        t.Game.Scenes.LoadScene("Overlay", LoadSceneMode.Additive);
        Assert.Null(GameObject.Find("InOverlay")); // a load completes at the end of the frame
        t.Frame();
        Assert.NotNull(GameObject.Find("InOverlay"));
        Assert.NotNull(GameObject.Find("Dropped")); // additive keeps what is there
        Assert.Equal(new[] { "A", "Overlay" }, t.Game.Scenes.LoadedScenes.Select(s => s.Name));

        // Without a mode argument the load is a single one: A and Overlay both go, and Dropped
        // with them, while Kept survives because its builder passed it to DontDestroyOnLoad.
        t.Game.Scenes.LoadScene("B");
        t.Frame();
        Assert.Equal(new[] { "B" }, t.Game.Scenes.LoadedScenes.Select(s => s.Name));
        // The locals still hold references after the objects are destroyed, so liveness is asked
        // of the engine.
        Assert.True(EngineObject.IsLive(kept));
        Assert.False(EngineObject.IsLive(dropped));
        Assert.Null(GameObject.Find("InOverlay"));
        Assert.NotNull(GameObject.Find("InB"));
    }

    [Fact]
    public void LoadedNotificationFiresForSingleAndAdditiveLoadsAfterTheSceneIsAwake()
    {
        using var t = new GameHarness();
        var seen = new List<string>();
        var journal = new List<string>();
        t.Scene("A", _ => { });
        t.Scene("Pause", _ => new GameObject("P").AddComponent<Probe>().Journal = journal);
        // The journal's length at the moment of the event shows what had already run. A has no
        // probe and gives 0; Pause gives 2, for Awake and OnEnable, so Start has not run yet.
        t.Game.Scenes.SceneLoaded += (s, m) => seen.Add($"{s.Name}:{m}:{journal.Count}");
        t.Boot("A");
        t.Game.Scenes.LoadScene("Pause", LoadSceneMode.Additive);
        t.Frame();
        t.Game.Scenes.UnloadScene("Pause");
        t.Frame();
        Assert.Equal(new[] { "A:Single:0", "Pause:Additive:2" }, seen);
        // Start and the per-frame calls are filtered out, leaving only the calls that mark
        // creation and removal.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable", "p.OnDestroy" },
            journal.Where(j => j is "p.Awake" or "p.OnEnable" or "p.OnDisable" or "p.OnDestroy"));
    }

    [Fact]
    public void TemplateCopiesCarryTheTemplateNameAndAreAwakeWithTheirWholeTree()
    {
        using var t = new GameHarness();
        t.Scene("A", _ => { }).Boot("A");
        var journal = new List<string>();
        // The builder runs once per Instantiate, which is why "children:0" appears twice in the
        // journal. Glow is added after that entry is written, so each copy records 0 but ends with
        // one child.
        var template = new Prefab("LongNote", root =>
        {
            root.Tag = "Rhythm";
            var p = root.AddComponent<Probe>();
            p.Journal = journal;
            journal.Add("children:" + root.Transform.ChildCount);
            new GameObject("Glow", root.Transform);
        });
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        Assert.Contains("LongNote", a.Name);
        Assert.NotSame(a, b);
        Assert.Equal("Rhythm", b.Tag);
        // built fully before creation calls: the probe saw its child count at build time (0), then Awake
        Assert.Equal(new[] { "children:0", "p.Awake", "p.OnEnable", "children:0", "p.Awake", "p.OnEnable" }, journal);
        Assert.Equal(1, a.Transform.ChildCount);
        // Only the two copies are counted; the template itself is not an object in the scene.
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Rhythm").Count);
    }

    [Fact]
    public void FindByTypeAndTagSkipInactiveObjects()
    {
        using var t = new GameHarness();
        t.Scene("A", _ =>
        {
            var x = new GameObject("X") { Tag = "Judgement" };
            x.AddComponent<Probe>();
            var y = new GameObject("Y") { Tag = "Judgement" };
            y.AddComponent<Probe>();
            // Y is switched off after its probe and tag are in place, so it matches both searches
            // and is left out only because it is inactive.
            y.SetActive(false);
        }).Boot("A");
        Assert.Single(EngineObject.FindObjectsOfType<Probe>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Probe>(includeInactive: true).Count);
        Assert.Equal("X", GameObject.FindWithTag("Judgement").Name);
    }
}
