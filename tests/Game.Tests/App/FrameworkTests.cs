/*
 * Checks the framework layer by booting small scenes in a GameHarness: singleton registration,
 * service lookup through AppRoot, how a view finds its app, and the list of live linkers. Scenes
 * are registered as builder callbacks, Boot or LoadScene plus a frame brings them to life, and the
 * assertions then read static state such as Radio.Instance, ServiceLocator.Instance and
 * Linker.objects. That static state is looked up while the test's own harness is alive, so the
 * harness has to be created first.
 */
using Framework.AMVC;
using Framework.ServiceLocator;
using Framework.Singleton;
using Gw.Engine;
using Xunit;

namespace Glimmerway.Tests;

public class FrameworkTests
{
    private sealed class Radio : Singleton<Radio> { }
    /// <summary>
    /// Three distinct types, so a lookup by type shows which object was registered and which was
    /// skipped.
    /// </summary>
    private sealed class ServiceA : Service { }
    private sealed class ServiceB : Service { }
    private sealed class ServiceA2 : Service { }

    [Fact]
    public void SecondSingletonStaysAliveButUnregisteredWithOneRegistrationLine()
    {
        using var h = new GameHarness();
        Radio first = null, second = null;
        h.Scene("S", _ =>
        {
            first = new GameObject("R1").AddComponent<Radio>();
            second = new GameObject("R2").AddComponent<Radio>();
        }).Boot("S");
        Assert.Same(first, Radio.Instance);
        // The duplicate is not destroyed; it only fails to become Instance, and the log count
        // below shows that it adds no second registration line.
        Assert.True(EngineObject.IsLive(second));
        Assert.Equal(1, h.Game.Logs.Count("Singleton instantiated True"));
    }

    [Fact]
    public void SingletonInstancesBelongToTheirGame()
    {
        using (var h = new GameHarness())
        {
            h.Scene("S", _ => new GameObject("R").AddComponent<Radio>()).Boot("S");
            Assert.NotNull(Radio.Instance);
        }
        // The first harness is disposed by now, so a leftover Radio would show up here as a
        // non-null Instance.
        using var fresh = new GameHarness();
        Assert.Null(Radio.Instance);
    }

    [Fact]
    public void ServicesAreRegisteredInHierarchyOrderSkippingInactiveChildren()
    {
        using var h = new GameHarness();
        ServiceA a = null;
        h.Scene("S", _ =>
        {
            var root = new GameObject("AppRoot");
            root.AddComponent<AppRoot>();
            var x = new GameObject("X", root.Transform);
            a = x.AddComponent<ServiceA>();
            new GameObject("Deep", x.Transform).AddComponent<ServiceB>();
            var off = new GameObject("Off", root.Transform);
            off.AddComponent<ServiceA2>();
            // Deactivated while the scene is still being built, which is why the later lookup of
            // ServiceA2 finds nothing.
            off.SetActive(false);
            new GameObject("Second", root.Transform).AddComponent<ServiceA>();
        }).Boot("S");
        var locator = ServiceLocator.Instance;
        Assert.IsType<AppRoot>(locator);
        Assert.Same(a, locator.GetService<ServiceA>());          // the first of two
        Assert.Same(a, locator.GetService<Service>());           // first of any kind
        Assert.NotNull(locator.GetService<ServiceB>());          // grandchildren count
        Assert.Null(locator.GetService<ServiceA2>());            // inactive at registration
        Assert.Null(locator.GetService<Transitioner>());
        // The three are the ServiceA on X, the ServiceB on its child and the ServiceA on Second.
        Assert.Equal(3, locator.Services.Count);
        Assert.Same(a, locator.GetService(typeof(ServiceA)));
    }

    private sealed class TestApp : App { }
    private sealed class TestView : View<TestApp> { }

    [Fact]
    public void EntityFindsItsAppOnceItExistsAndAgainAfterAReload()
    {
        using var h = new GameHarness();
        TestView view = null;
        h.Scene("NoApp", _ => view = new GameObject("V").AddComponent<TestView>());
        h.Scene("WithApp", _ => new GameObject("App").AddComponent<TestApp>());
        h.Boot("NoApp");
        // Without this the view would go away with its scene when WithApp replaces it, and there
        // would be nothing left to ask for an app.
        EngineObject.DontDestroyOnLoad(view);
        Assert.Null(view.app);
        h.Game.Scenes.LoadScene("WithApp");
        h.Frame();
        var firstApp = view.app;
        Assert.NotNull(firstApp);
        Assert.Same(firstApp, view.app);
        // Loading the same scene again destroys the first TestApp and builds another, so an app
        // remembered by the view has to be looked up anew.
        h.Game.Scenes.LoadScene("WithApp");
        h.Frame();
        Assert.NotSame(firstApp, view.app);   // the destroyed one counts as absent
        Assert.True(EngineObject.IsLive(view.app));
    }

    [Fact]
    public void AppRootSurvivesLoadsAndSetsTheFrameRate()
    {
        using var h = new GameHarness();
        h.Scene("Init", _ => new GameObject("AppRoot").AddComponent<AppRoot>());
        h.Scene("Next", _ => { });
        h.Boot("Init");
        h.Game.Scenes.LoadScene("Next");
        h.Frame();
        // The locator came from the Init scene, which Next has replaced, so it is live only
        // because AppRoot persists across loads.
        Assert.True(EngineObject.IsLive(ServiceLocator.Instance));
        Assert.Equal(60, h.Game.TargetFrameRate);
    }

    [Fact]
    public void LinkersKeepTheListOfLiveOnesAndAnUnknownRemovalChangesNothing()
    {
        using var h = new GameHarness();
        Linker a = null, b = null;
        h.Scene("S", _ =>
        {
            a = new GameObject("A").AddComponent<Linker>();
            b = new GameObject("B").AddComponent<Linker>();
        }).Boot("S");
        Assert.Equal(new[] { a, b }, Linker.objects);
        EngineObject.Destroy(a.GameObject);
        // The list is read after a frame has run, which gives the destruction time to take effect.
        h.Frame();
        Assert.Equal(new[] { b }, Linker.objects);
        // Called by hand when a has already left the list; b must stay, so a failed search may not
        // remove some other entry.
        a.OnDestroy(); // destroyed twice
        Assert.Equal(new[] { b }, Linker.objects);
    }
}
