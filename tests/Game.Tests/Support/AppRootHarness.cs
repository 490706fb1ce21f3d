using Framework.ServiceLocator;
using Gw.Engine;
using Gw.Engine.Hosting;

namespace Glimmerway.Tests
{
    /// <summary>
    /// A headless game in a temporary folder: its data folder, preferences and shipped resources all live there.
    /// Boot builds one scene holding an <see cref="AppRoot"/> with one child object per service type;
    /// Relaunch closes the game (as a quit does) and boots a new one on the same folders.
    /// </summary>
    public sealed class AppRootHarness : IDisposable
    {
        public const string SCENE = "T";

        private Type[] services = Array.Empty<Type>();

        public string Folder { get; }
        public string DataDir => Path.Combine(Folder, "data");
        public string ResourceRoot => Path.Combine(Folder, "resources");
        public string PreferencesFile => Path.Combine(DataDir, "preferences.json");
        private GameHarness running;

        public GameInstance Game => running?.Game;
        public HeadlessHost Host => running?.Host;

        public AppRootHarness()
        {
            Folder = Path.Combine(Path.GetTempPath(), "gw-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(DataDir);
            Directory.CreateDirectory(ResourceRoot);
        }

        /// <summary>Writes a shipped text resource: "Database/SongDatabase" becomes Database/SongDatabase.csv.</summary>
        public AppRootHarness WithResource(string resource, string text)
        {
            var path = Path.Combine(ResourceRoot, resource + ".csv");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            return this;
        }

        /// <summary>Copies a file of tests/Game.Tests/Database/Fixtures as a shipped resource.</summary>
        public AppRootHarness WithFixture(string resource, string fixture) => WithResource(resource, File.ReadAllText(FixturePath(fixture)));

        public static string FixturePath(string name) =>
            Path.Combine(RepositoryRoot(), "tests", "Game.Tests", "Database", "Fixtures", name);

        /// <summary>The folder holding Glimmerway.sln, found from the test's own folder.</summary>
        public static string RepositoryRoot()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Glimmerway.sln"))) return dir.FullName;
            throw new InvalidOperationException("Glimmerway.sln not found above " + AppContext.BaseDirectory);
        }

        /// <summary>Starts the game with these services under the application root, in this order.</summary>
        public AppRootHarness Boot(params Type[] serviceTypes)
        {
            if (running != null) throw new InvalidOperationException("already running; Relaunch() to start again");
            services = serviceTypes;
            running = new GameHarness(DataDir, ResourceRoot, audio: false, paceBackgroundWork: true);
            Game.Scenes.Register(SCENE, _ =>
            {
                var root = new GameObject("AppRoot");
                root.AddComponent<AppRoot>();
                foreach (var t in services) new GameObject(t.Name, root.Transform).AddComponent(t);
            });
            Game.Boot(SCENE);
            return this;
        }

        /// <summary>A registered service of the running game.</summary>
        public T Service<T>() where T : class
        {
            Game.MakeCurrent();
            return ServiceLocator.Instance.GetService<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} is not registered");
        }

        /// <summary>Quit and start again on the same data folder and preferences.</summary>
        public AppRootHarness Relaunch()
        {
            Close();
            return Boot(services);
        }

        /// <summary>Ends the game as a quit does (unsaved preferences are written).</summary>
        public void Close()
        {
            if (running == null) return;
            Game.MakeCurrent();
            running.Dispose();
            running = null;
        }

        /// <summary>Log lines of the running game (of one level, when given).</summary>
        public List<string> LogLines(LogLevel? level = null)
        {
            return Game.Logs.Recent.ToList().Where(r => level == null || r.level == level).Select(r => r.text).ToList();
        }

        public string DataFile(string name) => Path.Combine(DataDir, name);

        public void Dispose()
        {
            Close();
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
