using System.Text.Json;
using Database.Objects;
using Gw.Engine;
using Utils;
using Database;

namespace Glimmerway.Tests;

/// <summary>
/// The whole game run from its command line with a script, headless, in a folder of its own: the shipped sounds and
/// songs, the real event tables and a song table of the test's choosing. Saved progress can be put in place first.
/// </summary>
public sealed class ScriptedSession : IDisposable
{
    public string Folder { get; }
    public string DataDir => Path.Combine(Folder, "data");
    public string ResourceRoot => Path.Combine(Folder, "resources");
    public string SaveFile => Path.Combine(DataDir, GameConfig.PLAYERDATA_SAVE_FILENAME);

    public ScriptedSession(string songTableFixture = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "gw-scripted-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        Directory.CreateDirectory(ResourceRoot);
        foreach (var dir in new[] { "Audio", "Songs" })
            Directory.CreateSymbolicLink(Path.Combine(ResourceRoot, dir), Path.Combine(shipped, dir));
        var db = Path.Combine(ResourceRoot, "Database");
        Directory.CreateDirectory(db);
        foreach (var file in Directory.GetFiles(Path.Combine(shipped, "Database")))
            File.Copy(file, Path.Combine(db, Path.GetFileName(file)));
        if (songTableFixture != null)
            File.Copy(AppRootHarness.FixturePath(songTableFixture), Path.Combine(db, "SongDatabase.csv"), overwrite: true);
    }

    /// <summary>A returning player's saved progress: a new player's defaults, changed by <paramref name="edit"/>.</summary>
    public ScriptedSession WithPlayer(Action<PlayerData> edit = null)
    {
        var data = new PlayerData { Divovez = GameConfig.DEFAULT_DIVOVEZ, LastPlayedLevelId = "", Checksum = "" };
        edit?.Invoke(data);
        File.WriteAllBytes(SaveFile, PlayerDataFile.Encode(data));
        return this;
    }

    public PlayerData SavedPlayer() => PlayerDataFile.Decode(File.ReadAllBytes(SaveFile));

    public sealed class Result
    {
        public int ExitCode;
        public List<JsonElement> Events = new();
        public List<string> Log = new();

        public IEnumerable<JsonElement> Of(string name) => Events.Where(e => e.GetProperty("event").GetString() == name);
        public JsonElement First(string name) => Of(name).First();
        public double Time(JsonElement e) => e.GetProperty("t").GetDouble();
        public JsonElement Scene(string name) => Of("scene").First(e => e.GetProperty("scene").GetString() == name);
        /// <summary>The first load of that scene after the given time.</summary>
        public JsonElement SceneAfter(string name, double t) =>
            Of("scene").First(e => e.GetProperty("scene").GetString() == name && e.GetProperty("t").GetDouble() >= t - 1e-9);
        /// <summary>The script's error lines, for failure messages.</summary>
        public List<(Gw.Engine.LogLevel level, string text)> Logged = new();
        /// <summary>The script's complaints; with any, what the game warned of and its last trace events, to read in a failed run.</summary>
        public string Errors
        {
            get
            {
                var script = Log.Where(l => l.StartsWith("script:")).ToList();
                if (script.Count == 0 && ExitCode == 0) return "";
                var warned = Logged.Where(l => l.level >= Gw.Engine.LogLevel.Warning).Select(l => l.text).TakeLast(15);
                var last = Events.TakeLast(15).Select(e => e.ToString());
                return string.Join("\n", script.Append($"exit code {ExitCode}; warnings:").Concat(warned).Append("last events:").Concat(last));
            }
        }
        public bool HasScene(string name) => Of("scene").Any(e => e.GetProperty("scene").GetString() == name);
    }

    /// <summary>Runs the game with the script for at most <paramref name="seconds"/> of game time.</summary>
    public Result Run(string script, double seconds, Action<GameInstance> beforeRun = null, Action<GameInstance> afterRun = null, params string[] extra)
    {
        var file = Path.Combine(Folder, "script.txt");
        File.WriteAllText(file, script);
        var args = new List<string> { "--headless", "--trace", "--seed", "1", "--data-dir", DataDir, "--script", file, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        args.AddRange(extra);
        var output = new StringWriter();
        var result = new Result();
        using (var session = GameSession.Create(CommandLine.Parse(args.ToArray()), output, GamePaths.InFolder(DataDir, ResourceRoot)))
        {
            // The fixtures' test songs are listed whatever the tests were built as (a player's build lists none).
            session.Game.MakeCurrent();
            DevelopmentSongs.Set(true);
            beforeRun?.Invoke(session.Game);
            result.ExitCode = session.Run();
            afterRun?.Invoke(session.Game);
            result.Log.AddRange(session.Game.Logs.Recent.Select(l => l.text));
            result.Logged.AddRange(session.Game.Logs.Recent);
        }
        foreach (var line in output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
            result.Events.Add(JsonDocument.Parse(line).RootElement.Clone());
        return result;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch { }
    }
}
