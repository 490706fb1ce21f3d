/*
 * Exercises the service bootstrap with fake modules: which classes get registered, in what order,
 * which are started, and how observers, configuration, attribution and the main-thread queue
 * behave afterwards. Boot builds a ServiceHarness from a platform number, optional package
 * switches and a module list, and boots it; the tests then read the registered names, the log
 * lines and StartupCalls. Start-up runs in the first frame, after registration, so anything to be
 * started must be registered before that frame. Several lookups are static and answer for the game
 * that is current on the calling thread, which is why second games get threads of their own.
 */
using Glimmerway.Attribution;
using Gw.Engine;
using Quorvane.Loomkit.Appsflyer;
using Quorvane.Loomkit.Core;
using Quorvane.Loomkit.Core.AdUnits;
using Quorvane.Loomkit.Core.Analytics;
using Quorvane.Loomkit.Core.Configuration;
using Xunit;

namespace Glimmerway.Tests;

// An ad-mediation module shaped like the real one: three ad units and a start-up service with a package.
[InjectService]
public class FakeInterstitial : Behaviour { }

[InjectService]
public class FakeRewardedVideo : Behaviour { }

[InjectService]
public class FakeBanner : Behaviour { }

/// <summary>
/// Carries both markers, so it is registered and then started. The package name is what the
/// switches in the configuration text are matched against, ignoring case.
/// </summary>
[InjectService(Package = "QuoIronSource")]
[StartupService]
public class FakeMediationService : Behaviour, IStartup
{
    public void Startup() => StartupCalls.Record(GetType().Name);
}

/// <summary>
/// Listed in a walked module yet expected to be absent, because Enable is false.
/// </summary>
[InjectService(Enable = false)]
public class SwitchedOffService { }

/// <summary>
/// Implements IDebug as Development does, and its negative order registers it earlier, so it wins
/// the lookup for that contract.
/// </summary>
[InjectService(Order = -5)]
public class EarlyPlainService : IDebug
{
    public void WriteLog(string s, Quorvane.Loomkit.Core.LogType type) { }
}

// A module that is neither the game's nor the service layer's: never walked.
[InjectService]
public class ForeignService { }

/// <summary>
/// Has the start-up marker without InjectService, so the test that uses it registers it by hand.
/// The exception's message is expected in the logged error after the class name.
/// </summary>
[StartupService]
public class ThrowingStartup : IStartup
{
    public void Startup() => throw new InvalidOperationException("no network today");
}

/// <summary>
/// Marked for start-up but without IStartup, so there is nothing to call on it.
/// </summary>
[StartupService]
public class NotAStartup { }

/// <summary>
/// Carries no marker: it is registered because Boot adds it on a child of the bootstrap's object,
/// and it comes after the discovered services.
/// </summary>
public class ChildBehaviour : Behaviour { }

/// <summary>
/// Kept as per-game state instead of in a static list, so games booted side by side do not mix
/// their records.
/// </summary>
public sealed class StartupCalls
{
    public readonly List<string> Names = new();

    /// <summary>
    /// Finds the game through the current one, so it has to be called while a game is current on
    /// this thread. Of takes the game explicitly instead.
    /// </summary>
    public static void Record(string name) => GameInstance.Require().ClassState<StartupCalls>().Names.Add(name);

    public static List<string> Of(GameInstance game) => game.ClassState<StartupCalls>().Names;
}

public class BootstrapTests
{
    /// <summary>
    /// The order of the types here matters, since services with equal order are registered as
    /// declared.
    /// </summary>
    public static readonly CodeModule Mediation = new("Quorvane.Loomkit.FakeMediation",
        typeof(FakeInterstitial), typeof(FakeRewardedVideo), typeof(FakeBanner), typeof(FakeMediationService));

    /// <summary>
    /// Extra modules go last, so a service of theirs that appears early can owe that only to its
    /// order value.
    /// </summary>
    private static IReadOnlyList<CodeModule> ProcessModules(params CodeModule[] extra) =>
        new[] { LoomkitCoreModule.Module, AppsflyerModule.Module, Mediation }.Concat(extra).ToList();

    /// <summary>
    /// The callback hangs a ChildBehaviour below the bootstrap's object while the scene is being
    /// built, before the services are collected.
    /// </summary>
    private static ServiceHarness Boot(int platform, string switches = null, params CodeModule[] extra) =>
        new ServiceHarness(platform, switches, ProcessModules(extra), go => new GameObject("Child", go.Transform).AddComponent<ChildBehaviour>()).Boot();

    [Theory]
    [InlineData(11, "AppsflyerAndroidService", "AppsFlyerObject")]
    [InlineData(8, "AppsflyerIosService", "AppsFlyerObject")]
    [InlineData(0, "AppsflyerMacService", "AppsflyerMacService")]
    [InlineData(7, "AppsflyerWindowsService", "AppsflyerWindowsService")]
    public void RegistrationFollowsOrderThenModulesThenDeclarationOnEachPlatform(int platform, string attribution, string hostObject)
    {
        using var s = Boot(platform);
        // DoOnMainThread leads through its order of -10000. The rest have order 0 and keep module
        // order: core, attribution, then mediation. Bootstrap and its child's component close the
        // list.
        Assert.Equal(new[]
        {
            "DoOnMainThread",
            "Development", "ConfigurationService", "EngagmentAnalytics", "AdsContext",
            attribution,
            "FakeInterstitial", "FakeRewardedVideo", "FakeBanner", "FakeMediationService",
            "Bootstrap", "ChildBehaviour",
        }, s.ServiceNames);
        // Start-up goes in discovery order: attribution first, then the mediation service.
        Assert.Equal(new[] { "FakeMediationService" }, StartupCalls.Of(s.H.Game));
        // No configuration asset was registered before booting, so the attribution service is
        // present but not available.
        Assert.Equal(ServiceStatus.Unvailable, s.Bootstrap.GetRequiredService<AppsflyerService>().GetStatus());
        // The two device variants live on an object named AppsFlyerObject, while the desktop
        // variants use their own class name. Either way the object belongs to the persistent
        // scene, not the first one.
        var host = ((Behaviour)s.Bootstrap.GetRequiredService<IAnalytics>()).GameObject;
        Assert.Equal(hostObject, host.Name);
        Assert.Equal(SceneManager.PERSISTENT_SCENE, host.Scene.Name);
        Assert.True(s.H.Logged("Inject " + attribution));
        Assert.True(s.H.Logged("Inject DoOnMainThread"));
        Assert.False(s.H.Logged("Inject Development"));
    }

    [Fact]
    public void OrderSortIsStableAndForeignModulesAreNotWalked()
    {
        // This module is walked because its name starts like the service layer's, whereas the
        // Vendor one is passed over. SwitchedOffService proves that a walked module can still
        // leave a class out.
        var early = new CodeModule("Quorvane.Loomkit.Late", typeof(SwitchedOffService), typeof(EarlyPlainService));
        var foreign = new CodeModule("Vendor.Elsewhere", typeof(ForeignService));
        using var s = Boot(7, null, early, foreign);
        var names = s.ServiceNames;
        // Order -5 goes after -10000 and before every 0, though its module comes last.
        Assert.Equal(new[] { "DoOnMainThread", "EarlyPlainService", "Development" }, names.Take(3));
        Assert.DoesNotContain("ForeignService", names);
        Assert.DoesNotContain("SwitchedOffService", names);
        // The first registered match wins: the early service answers for the debug contract.
        Assert.IsType<EarlyPlainService>(Bootstrap.GetService<IDebug>());
    }

    [Fact]
    public void MainModuleIsWalkedByName()
    {
        // Reuses the class that was ignored under a foreign module name, so its registration here
        // can be due to nothing but the module's name.
        var main = new CodeModule(CodeModules.MainModuleName, typeof(ForeignService));
        using var s = Boot(7, null, main);
        Assert.Contains("ForeignService", s.ServiceNames);
    }

    /// <summary>
    /// In the second case two entries differ only in letter case: the first says false and wins, so
    /// attribution is off despite the later true. An empty object, broken JSON and null all leave
    /// both packages on.
    /// </summary>
    [Theory]
    [InlineData("{\"configs\":[{\"name\":\"quoironsource\",\"enable\":false}]}", false, true)]
    [InlineData("{\"configs\":[{\"name\":\"QUOAPPSFLYERS\",\"enable\":false},{\"name\":\"QuoAppsflyers\",\"enable\":true}]}", true, false)]
    [InlineData("{\"configs\":[{\"name\":\"QuoIronSource\",\"enable\":true}]}", true, true)]
    [InlineData("{}", true, true)]
    [InlineData("{\"configs\": [", true, true)]
    [InlineData(null, true, true)]
    public void PackageSwitchesIgnoreCaseTakeTheFirstEntryAndDefaultToEnabled(string switches, bool mediation, bool attribution)
    {
        using var s = Boot(7, switches);
        var names = s.ServiceNames;
        Assert.Equal(mediation, names.Contains("FakeMediationService"));
        // A package switched off is neither registered nor started, so both lists have to agree.
        Assert.Equal(mediation, StartupCalls.Of(s.H.Game).Contains("FakeMediationService"));
        Assert.Equal(attribution, Bootstrap.GetService<IAnalytics>() != null);
        // The ad units carry no package: they are there whatever the switches say.
        Assert.Contains("FakeInterstitial", names);
        Assert.Contains("FakeBanner", names);
    }

    [Fact]
    public void ServiceForAnotherPlatformIsSkippedWithoutALine()
    {
        using var s = Boot(11);
        Assert.DoesNotContain("AppsflyerIosService", s.ServiceNames);
        Assert.DoesNotContain(s.H.Game.Logs.Recent, r => r.text.Contains("AppsflyerIosService"));
    }

    [Fact]
    public void PlatformWithoutAttributionHasNoAnalyticsProvider()
    {
        // No attribution class serves platform 5, so both analytics contracts that depend on one
        // give null, while the core services are still there.
        using var s = Boot(5);
        Assert.Null(Bootstrap.GetService<IAnalytics>());
        Assert.NotNull(Bootstrap.GetService<IEngagementAnalytics>());
        Assert.NotNull(Bootstrap.GetService<AdsContext>());
        Assert.NotNull(Bootstrap.GetService<IDebug>());
        Assert.NotNull(Bootstrap.GetService<ConfigurationService>());
        Assert.Null(Bootstrap.GetService<IIAPAnalytics>());
    }

    [Fact]
    public void DesktopPlatformsMapOntoTheDesktopNumbers()
    {
        Assert.Equal(0, Bootstrap.PlatformNumber(OperatingPlatform.MacOS));
        Assert.Equal(7, Bootstrap.PlatformNumber(OperatingPlatform.Windows));
        // Linux has no number of its own and shares 7 with Windows, so it gets the Windows
        // attribution service.
        Assert.Equal(7, Bootstrap.PlatformNumber(OperatingPlatform.Linux));
    }

    [Fact]
    public void FailingStartupIsLoggedAndTheOthersStillStart()
    {
        var failing = new CodeModule("Quorvane.Loomkit.Failing", typeof(ThrowingStartup), typeof(NotAStartup));
        // The failing module comes before the mediation module, whose start-up must still happen.
        using var s = new ServiceHarness(7, null, new[] { LoomkitCoreModule.Module, AppsflyerModule.Module, failing, Mediation });
        // Boots the harness's game directly and runs no frame yet, which leaves room to add
        // services before start-up.
        s.H.Boot(ServiceHarness.FIRST_SCENE);
        // Start-up services are found among the registered ones; register the failing one before the first frame.
        s.Bootstrap.AddService<ThrowingStartup>();
        s.Bootstrap.AddService<NotAStartup>();
        s.H.Frame();
        // The logged text is the class name, a line break and the exception's message. The
        // recorded start of the mediation service shows that the exception did not end the round.
        Assert.Contains("Failed startup service ThrowingStartup\nno network today", s.Lines(LogLevel.Error));
        Assert.Equal(new[] { "FakeMediationService" }, StartupCalls.Of(s.H.Game));
    }

    [Fact]
    public void SecondBootstrapDestroysItselfAndChangesNothing()
    {
        using var s = Boot(7);
        var first = s.Bootstrap;
        int count = first.Services.Count;
        var second = new GameObject("Bootstrap 2");
        second.AddComponent<Bootstrap>();
        // The frame gives the second bootstrap the chance to destroy its object, and would also
        // reveal a repeated start-up.
        s.H.Frame();
        Assert.Same(first, Bootstrap.Instance);
        Assert.True(second.IsDestroyed);
        Assert.Equal(count, first.Services.Count);
        Assert.Single(StartupCalls.Of(s.H.Game));
    }

    [Fact]
    public void GetServiceBeforeAnyBootstrapIsNone()
    {
        using var h = new GameHarness();
        Assert.Null(Bootstrap.GetService<IAnalytics>());
    }

    /// <summary>
    /// Records the service before throwing, so Seen stays complete even when the observer fails
    /// each time.
    /// </summary>
    private sealed class RecordingObserver : IServiceObserver
    {
        public readonly List<object> Seen = new();
        public bool Throw;

        public void OnServiceUpdate(object service)
        {
            Seen.Add(service);
            if (Throw) throw new InvalidOperationException("observer broke");
        }
    }

    /// <summary>
    /// The test calls Subscribe nowhere for this one: the base component joins the observers by
    /// itself and leaves them when its object is destroyed.
    /// </summary>
    public sealed class SceneObserver : ServiceObserver
    {
        public readonly List<object> Seen = new();
        public override void OnServiceUpdate(object service) => Seen.Add(service);
    }

    [Fact]
    public void ObserversAreReplayedEveryServiceAndToldOfUpdatesInSubscriptionOrder()
    {
        SceneObserver inScene = null;
        using var s = new ServiceHarness(7, null, ProcessModules(), go => inScene = new GameObject("Watcher").AddComponent<SceneObserver>());
        s.Boot();
        // The scene's observer subscribed while the scene was built and heard the attribution service's start-up.
        var attribution = s.Bootstrap.GetRequiredService<AppsflyerService>();
        Assert.Contains(attribution, inScene.Seen);

        var late = new RecordingObserver { Throw = true };
        // Subscribing replays the registered services at once and in their order, so Seen has to
        // equal the whole list.
        Bootstrap.Subscribe(late);
        // The replay goes on past the observer's exception, without a line.
        Assert.Equal(s.Bootstrap.Services, late.Seen);
        Assert.DoesNotContain(s.Lines(LogLevel.Error), l => l.Contains("observer broke"));

        var after = new RecordingObserver();
        Bootstrap.Subscribe(after);
        // Drops the replayed services so that the lists hold nothing but the update sent next.
        after.Seen.Clear();
        late.Seen.Clear();
        // The throwing observer comes before the other in subscription order, so the second one's
        // entry proves that the round continues. Unlike during the replay, the exception is now
        // logged.
        s.Bootstrap.OnServiceUpdate(attribution);
        Assert.Equal(new object[] { attribution }, late.Seen);
        Assert.Equal(new object[] { attribution }, after.Seen);
        Assert.Contains("observer broke", s.Lines(LogLevel.Error));

        Bootstrap.Unsubscribe(after);
        // Destroying the object is the only step taken here for the scene's observer; the last
        // assertion checks that this also removed it from the list.
        EngineObject.DestroyImmediate(inScene.GameObject);
        after.Seen.Clear();
        s.Bootstrap.OnServiceUpdate(attribution);
        Assert.Empty(after.Seen);
        Assert.DoesNotContain(inScene, Bootstrap.ServiceObservers);
    }

    [Fact]
    public void ConfigurationAssetFoundRegisteredOrShippedAndMissing()
    {
        using var s = Boot(7);
        var config = Bootstrap.GetService<ConfigurationService>();
        Assert.Null(config.GetConfiguration<AppsflyerWindowsService, AppsflyerConfiguration>());
        Assert.Contains("Could not found appsflyer asset", s.Lines(LogLevel.Warning));
        // A class without the marker has no configuration and no line.
        int lines = s.H.Game.Logs.Recent.Count;
        // Counting log lines before and after shows that the lookup was silent, which a null
        // result alone would not.
        Assert.Null(config.GetConfiguration<AdsContext, AppsflyerConfiguration>());
        Assert.Equal(lines, s.H.Game.Logs.Recent.Count);

        ConfigurationAssets.Current.Register("appsflyer", new AppsflyerConfiguration { devKey = "k", appId = "a" });
        // Asks with the Mac class although the game runs as platform 7: the class given as type
        // argument decides the asset's name, not the running platform.
        Assert.Equal("a", config.GetConfiguration<AppsflyerMacService, AppsflyerConfiguration>().appId);

        // An asset that was not registered is read from a JSON file with its name in the resource
        // folder, and its fields are filled by key.
        File.WriteAllText(Path.Combine(s.ResourceRoot, "ironsource.json"), "{\"appKeyAndroid\":\"x\"}");
        Assert.Equal("x", ConfigurationAssets.Current.Load<ShippedAsset>("ironsource").appKeyAndroid);
    }

    public sealed class ShippedAsset
    {
        public string appKeyAndroid;
    }

    [Fact]
    public void AttributionStartsAvailableWithItsAssetAndUnavailableWithAWarningWithout()
    {
        // The block disposes the first harness before the second boots, so the two cases do not
        // share a game.
        using (var without = Boot(7))
        {
            var service = without.Bootstrap.GetRequiredService<AppsflyerService>();
            Assert.Equal(ServiceStatus.Unvailable, service.GetStatus());
            Assert.Contains("Appsflyer initializing is failed. Configuration not found.", without.Lines(LogLevel.Warning));
            Assert.Empty(without.Sink.Events);
        }
        // The asset is registered by beforeBoot, ahead of start-up, because the service reads its
        // configuration when it starts.
        using var with = new ServiceHarness(7, null, ProcessModules(),
            beforeBoot: _ => ConfigurationAssets.Current.Register("appsflyer", new AppsflyerConfiguration { devKey = "dk-123", appId = "app" })).Boot();
        var s = with.Bootstrap.GetRequiredService<AppsflyerService>();
        Assert.Equal(ServiceStatus.Available, s.GetStatus());
        Assert.Equal(new[] { "af_open_session" }, with.Sink.Names);
        Assert.Equal("1", with.Sink.Events[0].values["af_count"]);
        Assert.DoesNotContain(with.H.Game.Logs.Recent, r => r.text.Contains("dk-123"));
    }

    [Fact]
    public void DeviceVariantInitialisesTheAttributionLayer()
    {
        // Platform 11 selects the Android variant, which initialises the attribution SDK itself
        // and does not write the "[Editor]" log line.
        using var s = new ServiceHarness(11, null, ProcessModules(),
            beforeBoot: _ => ConfigurationAssets.Current.Register("appsflyer", new AppsflyerConfiguration { devKey = "dk", appId = "app" })).Boot();
        var sdk = AttributionSdk.Current;
        Assert.True(sdk.Initialized && sdk.Started && sdk.HasDevKey);
        Assert.True(s.Bootstrap.GetRequiredService<AppsflyerService>().IsInitialized);
        Assert.Equal(new[] { "af_open_session" }, s.Sink.Names);
        Assert.False(s.H.Logged("[Editor] LogEvent af_open_session"));
    }

    [Fact]
    public void MainThreadQueueRunsWorkerTasksInOrderOnTheMainThreadIncludingTasksQueuedWhileDraining()
    {
        using var s = Boot(7);
        var ran = new List<(int n, int thread)>();
        int main = Environment.CurrentManagedThreadId;
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            // Four workers queue 50 tasks each, 200 in all. The list needs no lock, since the
            // workers only queue and the additions happen later on the main thread.
            for (int i = 0; i < 50; i++) DoOnMainThread.QueueOnMainThread(() => ran.Add((0, Environment.CurrentManagedThreadId)));
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        DoOnMainThread.QueueOnMainThread(() =>
        {
            ran.Add((1, Environment.CurrentManagedThreadId));
            DoOnMainThread.QueueOnMainThread(() => ran.Add((2, Environment.CurrentManagedThreadId)));
        });
        // Queuing does not run a task at once, not even from the main thread: nothing happens
        // before the next frame.
        Assert.Empty(ran);
        s.H.Frame();
        // 200 worker tasks, the one queued after them and the one it queues in turn make 202, all
        // within a single frame.
        Assert.Equal(202, ran.Count);
        Assert.All(ran, r => Assert.Equal(main, r.thread));
        Assert.Equal(new[] { 1, 2 }, ran.Skip(200).Select(r => r.n));
        Assert.Equal(SceneManager.PERSISTENT_SCENE, Bootstrap.GetService<DoOnMainThread>().GameObject.Scene.Name);
    }

    [Fact]
    public void WorkStartedFromAGamesThreadReachesThatGameEvenWhenAnotherGameBootedLater()
    {
        using var s = Boot(7);
        // A second game booted on its own thread afterwards, as parallel tests or a second window would.
        ServiceHarness other = null;
        // Booting on another thread leaves the first game current on this one.
        var t = new Thread(() => other = Boot(7));
        t.Start();
        t.Join();
        try
        {
            int ran = 0;
            // A thread of its own: a task waited on could run inline, on this thread, where the game is current.
            var worker = new Thread(() => DoOnMainThread.QueueOnMainThread(() => ran++));
            worker.Start();
            worker.Join();
            // Just the first game gets a frame, so the counter reaches 1 only if the worker's task
            // went into that game's queue.
            s.H.Frame();
            Assert.Equal(1, ran);
        }
        finally
        {
            // Disposed on a separate thread as it was booted, and in the finally block, so it also
            // happens when the assertion fails.
            var d = new Thread(() => other.Dispose());
            d.Start();
            d.Join();
        }
    }

    [Fact]
    public void DevelopmentLogMapsTypesOntoLevelsAndDropsAsserts()
    {
        using var s = Boot(7);
        Development.Log("e", Quorvane.Loomkit.Core.LogType.Error);
        Development.Log("x", Quorvane.Loomkit.Core.LogType.Exception);
        Development.Log("w", Quorvane.Loomkit.Core.LogType.Warning);
        Development.Log("i", Quorvane.Loomkit.Core.LogType.Log);
        Development.Log("a", Quorvane.Loomkit.Core.LogType.Assert);
        // The contract leads to the same log as the static call, because Development is the
        // registered IDebug here.
        Bootstrap.GetService<IDebug>().WriteLog("via contract", Quorvane.Loomkit.Core.LogType.Log);
        Assert.Contains("e", s.Lines(LogLevel.Error));
        Assert.Contains("x", s.Lines(LogLevel.Error));
        Assert.Contains("w", s.Lines(LogLevel.Warning));
        Assert.Contains("i", s.Lines(LogLevel.Info));
        Assert.Contains("via contract", s.Lines(LogLevel.Info));
        // Searches every level for the exact text, so an assert moved to another level would be
        // caught too.
        Assert.DoesNotContain(s.H.Game.Logs.Recent, r => r.text == "a");
    }

    [Fact]
    public void EveryMarkedClassOfTheGameBelongsToExactlyOneModule()
    {
        var listed = CodeModules.Default.SelectMany(m => m.Types).ToList();
        // Looks through the assembly that holds Bootstrap and counts inherited markers as well, so
        // a subclass of a marked class must be listed too.
        var marked = typeof(Bootstrap).Assembly.GetTypes()
            .Where(t => t.IsDefined(typeof(InjectServiceAttribute), true) || t.IsDefined(typeof(StartupServiceAttribute), true));
        // A count of 0 means a marked class that no module lists, and so would not be discovered;
        // 2 means it is listed twice.
        foreach (var t in marked) Assert.Equal(1, listed.Count(l => l == t));
    }
}
