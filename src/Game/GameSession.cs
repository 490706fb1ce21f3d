using System.Runtime.InteropServices;
using Glimmerway.Harness;
using Glimmerway.Scenes;
using Gw.Engine;
using Gw.Engine.Hosting;
using Gw.Engine.Rendering.Gpu;
using Glimmerway.Gameplay.Player;
using Glimmerway.Gameplay.Run;

namespace Glimmerway
{
    public sealed class GameStartException : Exception
    {
        public GameStartException(string message, Exception inner = null) : base(message, inner) { }
    }

    /// <summary>One run of the program: the game instance, its host and what the command line asked for.</summary>
    public sealed class GameSession : IDisposable
    {
        public GameInstance Game { get; }
        public CommandLine Options { get; }
        private readonly List<IAsyncDisposable> owned = new();
        private List<Step> script;

        /// <summary>
        /// What a deployment lacks (attribution keys, its asset, an ad app key): a player can do nothing about it, so
        /// it goes to the log file only, and to the console with --verbose.
        /// </summary>
        public static readonly string[] DEPLOYMENT_NOTICES =
        {
            "attribution is not configured",
            "Could not found appsflyer asset",
            "Appsflyer initializing is failed",
            "house ads: no app key is deployed",
        };

        public static bool DeploymentNotice(string text)
        {
            foreach (var start in DEPLOYMENT_NOTICES)
                if (text.StartsWith(start, StringComparison.Ordinal) || text.Contains("] " + start, StringComparison.Ordinal)) return true;
            return false;
        }

        /// <summary>Told of the window once it is open, before the first frame (benchmarks hook its frame times).</summary>
        public Action<WindowHost> WindowOpened;

        private GameSession(GameInstance game, CommandLine options)
        {
            Game = game;
            Options = options;
        }

        /// <summary>The game's version (set once, in Directory.Build.props).</summary>
        public static string VersionText => typeof(GameSession).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

        /// <summary>Builds a game from the options: paths, log, settings, scenes. Does not run it.</summary>
        /// <param name="console">Where log lines for the person at the console go (standard error by default).</param>
        /// <param name="env">the environment's variables (tests give their own)</param>
        public static GameSession Create(CommandLine cl, TextWriter traceOut, GamePaths paths = null, TextWriter console = null,
            Func<string, string> env = null)
        {
            env ??= Environment.GetEnvironmentVariable;
            // Before anything starts: the window library crashes outright when there is no display.
            if (!cl.Headless && Display.Problem() is { } noDisplay) throw new GameStartException(noDisplay);
            // A window's frames are seen: the code its scenes will run is compiled off the main thread meanwhile, from
            // here on (the content server's start and the window's opening give it a head start).
            if (!cl.Headless) CodeWarmUp.Start(typeof(GameInstance).Assembly, typeof(GameSession).Assembly, typeof(NAudio.Midi.MidiFile).Assembly);
            paths ??= cl.DataDir != null ? GamePaths.InFolder(Path.GetFullPath(cl.DataDir)) : GamePaths.Default("Glimmerway");
            GameInstance game;
            try
            {
                game = new GameInstance(paths);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new GameStartException($"cannot use the data folder {paths.DataFolder}: {e.Message}", e);
            }
            CheckDataFolder(paths.DataFolder);
            game.MakeCurrent();
            game.IsHeadless = cl.Headless;
            game.Version = VersionText;
            // The console shows warnings, errors and a few start-up lines; the log file keeps every line.
            game.Logs.Add(new ConsoleLogSink(console) { Verbose = cl.Verbose, Quiet = DeploymentNotice });
            try
            {
                var logFile = Path.Combine(paths.DataFolder, "glimmerway.log");
                game.Logs.Add(new FileLogSink(logFile, console));
                Log.Notice($"Glimmerway {game.Version}: player data in {paths.DataFolder}, the full log in {logFile}" + (cl.Verbose ? "" : " (--verbose shows it here)"));
            }
            catch (Exception e)
            {
                Log.Warning($"no log file: {e.Message}");
            }
            if (cl.Seed.HasValue) game.SeedRandom(cl.Seed.Value);
            game.ClassState<DebugKeys>().Enabled = cl.Debug;

            var session = new GameSession(game, cl);
            if (cl.Script != null)
            {
                try
                {
                    session.script = Script.Load(cl.Script);
                }
                catch (ScriptFormatException e)
                {
                    throw new GameStartException($"script {cl.Script}: {e.Message}", e);
                }
            }
            if (cl.Trace) Trace.Current.Enable(traceOut);
            game.Scenes.SceneLoaded += (scene, mode) =>
                Trace.Emit("scene", ("scene", scene.Name), ("mode", mode == LoadSceneMode.Single ? "single" : "additive"));

            var (content, privacy) = DeploymentSettings.Resolve(
                Path.Combine(AppContext.BaseDirectory, DeploymentSettings.SETTINGS_FILE),
                env, cl.ContentUrl, cl.PrivacyUrl, Log.Warning);
            if (content == null)
            {
                // No server configured: serve the bundled songs from loopback.
                var root = Path.Combine(AppContext.BaseDirectory, "content");
                try
                {
                    var server = Gw.ContentServer.ContentServerHost.StartAsync(root).GetAwaiter().GetResult();
                    session.owned.Add(server);
                    content = server.BaseUrl;
                    Log.Notice($"embedded content server at {server.BaseUrl}");
                }
                catch (Exception e)
                {
                    Log.Error($"the embedded content server did not start ({e.Message}); songs cannot be downloaded");
                    content = "";
                }
            }
            DeploymentSettings.Current.Apply(content, privacy ?? "");
            Leftovers.Remove(paths.DataFolder);
            var prefsFolder = Path.GetDirectoryName(Path.GetFullPath(paths.PreferencesFile));
            if (prefsFolder != null && prefsFolder != Path.GetFullPath(paths.DataFolder)) Leftovers.RemovePreferenceTemps(prefsFolder);
            var analytics = Attribution.AnalyticsSetup.Install(game, Attribution.AnalyticsSettings.Resolve(
                Path.Combine(AppContext.BaseDirectory, DeploymentSettings.SETTINGS_FILE),
                env, cl.AnalyticsUrl, cl.NoAnalytics, Log.Warning));
            if (analytics != null) session.owned.Add(analytics);
            InstallShippedSongs(paths);
            if (!cl.Headless) Gw.NoteReader.ReaderWarmUp.Start(Path.Combine(paths.ResourceRoot, "Songs"));

            // Open the audio device first thing: a sound server takes a moment before its first callback.
            // A run that takes screenshots keeps a virtual clock (the same picture on a slow machine), so its music
            // clock must follow the frames too.
            // A script's screenshots keep the window on the virtual clock too: the music's clock must be on it as well.
            bool virtualClock = cl.Headless || cl.Screenshots.Count > 0 || (session.script?.Any(st => st.Kind == StepKind.Screenshot) ?? false);
            AudioSystem.Install(game, virtualClock ? Gw.Engine.Audio.AudioOutput.Virtual : Gw.Engine.Audio.AudioOutput.Auto, cl.Mute);
            GameScenes.RegisterAll(game);
            if (cl.Song != null) game.ClassState<StartupChain.Override>().SongId = cl.Song;
            if (cl.Practice is { } part)
            {
                var practice = game.ClassState<PracticeSession>();
                practice.Begin(cl.Song, direct: true);
                practice.Set(part.start, part.end, cl.Speed ?? 1.0);
            }
            var imports = game.ClassState<SongImporter.Options>();
            imports.SoundFont = cl.SoundFont != null ? Path.GetFullPath(cl.SoundFont) : null;
            imports.Env = env;
            imports.Files.AddRange(cl.Imports.Select(Path.GetFullPath));
            if (cl.Scene != null && !game.Scenes.IsRegistered(cl.Scene))
                throw new GameStartException($"unknown scene '{cl.Scene}'; scenes: {string.Join(", ", SceneNames.ALL)}");
            return session;
        }

        /// <summary>
        /// Refuses a data folder the game cannot write in, whatever the refusal (its permissions, a read-only mount),
        /// before anything is written there: an empty file is made and removed. A full disk still passes (an empty
        /// file takes no room), so the game runs and says so at each save.
        /// </summary>
        public static void CheckDataFolder(string folder)
        {
            var probe = Path.Combine(folder, AtomicFile.TempName(Leftovers.PROBE, Environment.ProcessId));
            try
            {
                using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None)) { }
                File.Delete(probe);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new GameStartException($"cannot use the data folder {folder}: {e.Message}", e);
            }
        }

        /// <summary>The test song's files ship with the game and go into the data folder when missing.</summary>
        private static void InstallShippedSongs(GamePaths paths)
        {
            var shipped = Path.Combine(paths.ResourceRoot, "Songs");
            if (!Directory.Exists(shipped)) return;
            foreach (var file in Directory.GetFiles(shipped))
            {
                var target = Path.Combine(paths.DataFolder, Path.GetFileName(file));
                if (File.Exists(target)) continue;
                var copying = Leftovers.CopyingPath(target);
                try
                {
                    File.Copy(file, copying, overwrite: true);
                    File.Move(copying, target);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"shipped song file {Path.GetFileName(file)} not installed: {e.Message}");
                    try { File.Delete(copying); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
                }
            }
        }

        /// <summary>Runs the game in its host until it quits or the time is up; returns the exit code.</summary>
        public int Run()
        {
            Game.MakeCurrent();
            Game.Boot(SceneNames.SPLASH);
            // A development scene asked for on the command line replaces the splash at the end of the first frame.
            if (Options.Scene != null) Game.Scenes.LoadScene(Options.Scene);
            ScriptedInputSource scripted = Options.Headless || Options.Autoplay || Options.StartDrag || script != null ? new ScriptedInputSource() : null;
            if (Options.Autoplay || Options.StartDrag)
            {
                AutoplayBot.Create(scripted).StartDragOnly = Options.StartDrag;
                scripted.TouchesPressUi = false;
            }
            if (Options.Headless)
            {
                InputSystem.Install(Game, scripted);
                var host = new HeadlessHost(Game) { HoldOnBackgroundWork = true };
                var headlessRunner = script != null ? new ScriptRunner(Game, scripted, script, null) : null;
                if (headlessRunner != null) host.AfterFrame = headlessRunner.AfterFrame;
                host.AfterFrame = AudioFaults.Watch(Game, host.AfterFrame);
                if (Options.Seconds > 0) host.RunSeconds(Options.Seconds);
                else host.RunUntil(() => Game.QuitRequested, int.MaxValue);
                LogSignal();
                return headlessRunner?.Finish() ?? 0;
            }
            int failedShots = 0;
            var opts = new WindowOptions
            {
                StopAfterSeconds = Options.Seconds,
                // Pictures by game time are the same pictures on a loaded machine.
                VirtualClock = Options.Screenshots.Count > 0 || (script?.Any(st => st.Kind == StepKind.Screenshot) ?? false),
                ScreenshotFailed = (file, why) =>
                {
                    failedShots++;
                    Log.Error($"screenshot {file} not saved: {why}");
                },
            };
            opts.Screenshots.AddRange(Options.Screenshots);
            ApplyRenderOptions(Game, Options, opts);
            opts.Icon = Glimmerway.Art.WindowIcon.Paint();
            WindowPlacement.Restore(Game.Prefs, opts);
            using var window = new WindowHost(Game, opts, new RaylibRenderer());
            // A script replaces the mouse and keyboard; the bot alone only adds its fingers to them.
            IInputSource source = script != null ? scripted
                : scripted != null ? new BotAssistedInputSource(new RaylibInputSource(window.Canvas), scripted)
                : new RaylibInputSource(window.Canvas);
            InputSystem.Install(Game, source);
            try
            {
                window.Open();
            }
            catch (Exception e)
            {
                throw new GameStartException($"cannot open a window ({e.Message}); try --headless", e);
            }
            var runner = script != null ? new ScriptRunner(Game, scripted, script, window.SaveScreenshot) : null;
            if (runner != null) window.AfterFrame = runner.AfterFrame;
            window.AfterFrame = AudioFaults.Watch(Game, window.AfterFrame);
            WindowOpened?.Invoke(window);
            int rc = window.Run();
            WindowPlacement.Keep(Game.Prefs, window);
            LogSignal();
            if (rc == 0 && failedShots > 0) rc = 1;
            return runner != null ? Math.Max(rc, runner.Finish()) : rc;
        }

        /// <summary>
        /// The render scale and the window's passes from the command line: the final picture goes straight into the
        /// window unless the frames are photographed by game time (a script's screenshots may come at any frame) or
        /// the legacy passes are asked for.
        /// </summary>
        public static void ApplyRenderOptions(GameInstance game, CommandLine cl, WindowOptions opts)
        {
            var quality = Gw.Engine.Rendering.RenderQuality.Of(game);
            quality.Fixed = cl.LegacyPasses ? 1f : cl.RenderScale;
            quality.Legacy = cl.LegacyPasses;
            opts.ComposeInWindow = !cl.LegacyPasses && !opts.VirtualClock;
            opts.Unpaced = cl.Unpaced;
            if (cl.SlowFrameMs > 0)
            {
                opts.SlowFrameEvery = 1.0;
                opts.SlowFrameMs = cl.SlowFrameMs;
            }
        }

        /// <summary>The exit code of a quit asked for by a signal (130 for SIGINT, 143 for SIGTERM); null otherwise.</summary>
        public int? SignalExitCode => signalExitCode as int?;
        private volatile object signalExitCode;

        /// <summary>
        /// Ctrl+C and SIGTERM end the game after the current frame (the caller then disposes the session: music and
        /// server stop). A second signal while it is ending is left to the system, which ends the process at once.
        /// </summary>
        public IDisposable QuitOnSignals()
        {
            PosixSignalRegistration Register(PosixSignal signal, string name, int code) => PosixSignalRegistration.Create(signal, c =>
            {
                if (signalExitCode != null) return;
                c.Cancel = true;
                signalExitCode = code;
                Game.RequestQuit();
            });
            var regs = new List<PosixSignalRegistration> { Register(PosixSignal.SIGINT, "SIGINT", 130) };
            if (!OperatingSystem.IsWindows()) regs.Add(Register(PosixSignal.SIGTERM, "SIGTERM", 143));
            return new Registrations(regs);
        }

        private void LogSignal()
        {
            if (SignalExitCode is int code) Log.Warning($"{(code == 130 ? "SIGINT" : "SIGTERM")}: quitting");
        }

        private sealed class Registrations : IDisposable
        {
            private readonly List<PosixSignalRegistration> regs;
            public Registrations(List<PosixSignalRegistration> regs) { this.regs = regs; }
            public void Dispose() { foreach (var r in regs) r.Dispose(); }
        }

        public void Dispose()
        {
            // The analytics events queued last go to disk; music first (the audio device), then the embedded server.
            Game.MakeCurrent();
            (Attribution.AttributionSdk.Current.Sink as IDisposable)?.Dispose();
            Game.Dispose();
            foreach (var d in owned)
            {
                try
                {
                    d.DisposeAsync().AsTask().GetAwaiter().GetResult();
                }
                catch (Exception e)
                {
                    Console.Error.WriteLine($"Glimmerway: the content server did not stop cleanly: {e.Message}");
                }
            }
        }
    }
}
