/*
 * Turns the command line into a checked set of options, runs a game session with them and maps the
 * outcome to the process exit code. Main calls CommandLine.Parse, which fills one CommandLine in a
 * single pass, tests the options that depend on each other and ends with Check; CheckSong then
 * compares the song id with the ids found on disk. Faults in these steps are reported as
 * ArgumentException, which Main prints with the usage text. Version and help are answered after
 * the checks but before GameSession.Create, so neither starts a session. An option that was not
 * given leaves its field at null, zero or false, and the checks rely on that.
 */
using System.Globalization;
using Glimmerway.Scenes;
using Gw.Engine;
using Gw.Engine.Hosting;
using Glimmerway.Gameplay.Run;

namespace Glimmerway
{
    /// <summary>The options of the game's command line.</summary>
    public sealed class CommandLine
    {
        public bool Headless;
        /// <summary>--unpaced: on the virtual clock, frames as fast as they are drawn.</summary>
        public bool Unpaced;
        /// <summary>
        /// Zero means that --seconds was not given: Parse refuses zero and below, and Check
        /// compares screenshot times with this value only when it is above zero.
        /// </summary>
        public double Seconds;
        /// <summary>
        /// Null makes Main take the data folder from GamePaths.Default.
        /// </summary>
        public string DataDir;
        public string ContentUrl;
        public string PrivacyUrl;
        /// <summary>
        /// Parse accepts any text here; CheckSong does the comparison with the known ids, because
        /// that needs the data folder.
        /// </summary>
        public string Song;
        public bool Autoplay;
        public bool StartDrag;
        public bool Trace;
        public bool Mute;
        public bool Verbose;
        public string Scene;
        /// <summary>
        /// Nullable because zero and negative numbers are valid seeds, so no int value is free to
        /// mean "not given".
        /// </summary>
        public int? Seed;
        public bool Debug;
        public bool Help;
        public bool ShowVersion;
        public string Script;
        public string AnalyticsUrl;
        public bool NoAnalytics;
        /// <summary>The world's render scale: null adapts it to the frame times (auto).</summary>
        public float? RenderScale;
        /// <summary>Today's full-canvas passes (the world at 1.0 into the canvas texture, then the canvas to the window).</summary>
        public bool LegacyPasses;
        /// <summary>A test switch: one frame a second takes this many milliseconds longer (0: none).</summary>
        public double SlowFrameMs;
        /// <summary>
        /// Kept in the order given, with the file name as typed: Check resolves the full path for
        /// its tests but does not store it.
        /// </summary>
        public readonly List<(string file, double seconds)> Screenshots = new();
        /// <summary>Scores to add to the player's songs (--import, repeatable).</summary>
        public readonly List<string> Imports = new();
        public string SoundFont;
        /// <summary>--practice START-END: the part of the --song to practise, in song seconds.</summary>
        public (double start, double end)? Practice;
        /// <summary>--speed: the practice run's speed (0.5 to 1.5, on 0.05 steps).</summary>
        public double? Speed;

        /// <summary>
        /// A verbatim string, so a doubled quote prints as one. The limits and steps in it are
        /// plain text, as they are in Parse's messages; a changed constant in PracticeSession does
        /// not reach them. Main writes it to standard output for --help and to standard error after
        /// a fault.
        /// </summary>
        public const string USAGE = @"usage: Glimmerway [options]

  --headless              run without a window on a virtual clock (as fast as the CPU allows)
  --seconds N             stop after N seconds of game time
  --data-dir DIR          keep player data, preferences and the log in DIR
  --content-url URL       content server base address (ends in ""Glimmerway/""); default: the embedded server
  --privacy-url URL       privacy-policy page
  --song ID               start straight into the song ID
  --practice START-END    with --song: a practice run of that part of it (song seconds, e.g. 30-45), looped
  --speed S               with --practice: its speed, 0.5 to 1.5 in steps of 0.05 (default 1), pitch kept
  --autoplay              a bot steers to catch the notes
  --start-drag            make only the one drag that starts a run
  --trace                 one JSON line per notable event on standard output
  --screenshot FILE@SEC   save a PNG of the first frame whose game time reaches SEC (window only; repeatable;
                          the run keeps a virtual clock and plays no sound, so every machine takes the same picture)
  --mute                  keep the audio device but play silence
  --verbose               every log line on the console (by default: warnings, errors and a few start-up lines;
                          the log file in the data folder always keeps every line)
  --scene NAME            open the scene NAME after start-up (development; ""Gallery"" shows the engine's pieces)
  --seed N                seed the shared random generator (reproducible runs)
  --debug                 development keys in a run: Space steps the palette, A and S tilt the camera
  --script FILE           run the timed steps of FILE against the UI (headless or in a window; see README)
  --import FILE           add the MIDI score FILE (.mid or .midi; an .mp3 of the same name beside it is its music)
                          to ""Your songs"" (repeatable)
  --soundfont FILE        the General MIDI SoundFont (.sf2) that sounds a score imported without an .mp3
  --analytics-url URL     send the analytics events to the collector at URL (its full events address)
  --no-analytics          keep and send no analytics event
  --render-scale S        draw the world at S (0.5 to 1) of the canvas, or auto (default): lower when frames run late
  --legacy-passes         draw every frame through the full-size canvas texture at scale 1 (for comparisons)
  --slow-frames MS        testing: one frame every second takes MS milliseconds longer
  --unpaced               testing: when screenshots keep the virtual clock, draw frames as fast as the machine
                          can rather than 60 a second (the same pictures at the same game time, sooner)
  --version               show the game's version
  --help                  show this text

To quit: close the window, or press Ctrl+C (or send SIGTERM) in the terminal.
Exit codes: 0 finished, 1 the game could not start (no display, data folder, window), a screenshot
was not written or a script step failed, 2 a command-line fault, 130 ended by Ctrl+C, 143 ended by SIGTERM.";

        /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message.</summary>
        public static CommandLine Parse(string[] args)
        {
            var c = new CommandLine();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // Takes the option's value and moves the loop's own index past it, so the value is
                // not read as an option in the next round. The value is taken whatever it looks
                // like, which lets "--seed -5" give -5. Call it once per value: a second call
                // would consume another argument.
                string Next()
                {
                    if (i + 1 >= args.Length) throw new ArgumentException($"option {a} needs a value");
                    return args[++i];
                }
                // The match is exact and case-sensitive, and a value must be its own argument:
                // "--seed=5" ends in the default branch as an unknown option. When an option with
                // a single value is repeated, the last one wins; --screenshot and --import add to
                // their lists.
                switch (a)
                {
                    case "--headless": c.Headless = true; break;
                    case "--unpaced": c.Unpaced = true; break;
                    case "--seconds":
                        // The invariant culture makes 1.5 read the same on every machine, and 1,5
                        // is refused. TryParse also accepts NaN and infinity as text, and NaN
                        // passes the test against zero because comparisons with it are false,
                        // hence the separate tests.
                        if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out c.Seconds) || c.Seconds <= 0 || double.IsNaN(c.Seconds) || double.IsInfinity(c.Seconds))
                            throw new ArgumentException("--seconds needs a positive number");
                        break;
                    case "--data-dir": c.DataDir = Next(); break;
                    case "--content-url": c.ContentUrl = Next(); break;
                    case "--privacy-url": c.PrivacyUrl = Next(); break;
                    case "--song": c.Song = Next(); break;
                    case "--practice": c.Practice = ParseRegion(Next()); break;
                    case "--speed":
                        // The 1e-9 margins keep a rounding error in a limit from refusing a speed
                        // typed exactly at that limit.
                        if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var speed) || double.IsNaN(speed)
                            || speed < PracticeSession.MIN_SPEED - 1e-9 || speed > PracticeSession.MAX_SPEED + 1e-9)
                            throw new ArgumentException("--speed needs a number from 0.5 to 1.5");
                        // Decimal steps have no exact binary form, so the speed is compared with
                        // its nearest step within 1e-6. For example 0.55 passes, while 0.57 lies
                        // 0.02 from 0.55 and is refused rather than quietly rounded.
                        if (Math.Abs(PracticeSession.SnapSpeed(speed) - speed) > 1e-6)
                            throw new ArgumentException("--speed goes in steps of 0.05 (0.5, 0.55, ... 1.5)");
                        c.Speed = speed;
                        break;
                    case "--autoplay": c.Autoplay = true; break;
                    case "--start-drag": c.StartDrag = true; break;
                    case "--trace": c.Trace = true; break;
                    case "--mute": c.Mute = true; break;
                    case "--verbose": c.Verbose = true; break;
                    case "--scene": c.Scene = Next(); break;
                    case "--script": c.Script = Next(); break;
                    case "--analytics-url": c.AnalyticsUrl = Next(); break;
                    case "--import": c.Imports.Add(Next()); break;
                    case "--soundfont": c.SoundFont = Next(); break;
                    case "--no-analytics": c.NoAnalytics = true; break;
                    case "--debug": c.Debug = true; break;
                    case "--render-scale": c.RenderScale = Gw.Engine.Rendering.RenderQuality.Parse(Next()); break;
                    case "--legacy-passes": c.LegacyPasses = true; break;
                    case "--slow-frames":
                        // The negated comparison refuses NaN as well as zero and negative numbers,
                        // since NaN > 0 is false.
                        if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out c.SlowFrameMs) || !(c.SlowFrameMs > 0) || c.SlowFrameMs > 1000)
                            throw new ArgumentException("--slow-frames needs a number of milliseconds from 1 to 1000");
                        break;
                    case "--seed":
                        if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) throw new ArgumentException("--seed needs a whole number");
                        c.Seed = seed;
                        break;
                    case "--screenshot":
                    {
                        var v = Next();
                        int at = v.LastIndexOf('@');
                        if (at <= 0 || !double.TryParse(v[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) || sec < 0)
                            throw new ArgumentException("--screenshot needs FILE@SECONDS, for example shot.png@2");
                        c.Screenshots.Add((v[..at], sec));
                        break;
                    }
                    case "--version":
                        c.ShowVersion = true;
                        break;
                    case "--help":
                    case "-h":
                        c.Help = true;
                        break;
                    default:
                        throw new ArgumentException($"unknown option '{a}'");
                }
            }
            // These pairs are tested after the loop so that the order of the options does not
            // matter: --speed may stand before --practice, and --practice before --song.
            if (c.Autoplay && c.StartDrag) throw new ArgumentException("--autoplay and --start-drag exclude each other");
            if (c.Practice != null && c.Song == null) throw new ArgumentException("--practice needs --song ID");
            if (c.Speed != null && c.Practice == null) throw new ArgumentException("--speed needs --practice START-END");
            c.Check();
            return c;
        }

        /// <summary>What can be known wrong before the game starts.</summary>
        private void Check()
        {
            if (DataDir != null)
            {
                // A folder that does not exist yet passes; only a blank name or the name of an
                // existing file is refused here.
                if (string.IsNullOrWhiteSpace(DataDir)) throw new ArgumentException("--data-dir needs a folder");
                if (File.Exists(DataDir)) throw new ArgumentException($"--data-dir {DataDir} is a file, not a folder");
            }
            foreach (var file in Imports)
            {
                if (!SongImporter.IsImportable(file)) throw new ArgumentException($"--import {file}: a MIDI score ends in .mid or .midi, a recording in .mp3, .ogg, .flac or .wav");
                if (!File.Exists(file)) throw new ArgumentException($"--import {file}: no such file");
            }
            if (SoundFont != null && !File.Exists(SoundFont)) throw new ArgumentException($"--soundfont {SoundFont}: no such file");
            CheckAddress("--content-url", ContentUrl);
            CheckAddress("--privacy-url", PrivacyUrl);
            if (Screenshots.Count > 0 && Headless) throw new ArgumentException("--screenshot needs a window: it cannot be used with --headless");
            foreach (var (file, at) in Screenshots)
            {
                if (!string.Equals(Path.GetExtension(file), ".png", StringComparison.OrdinalIgnoreCase))
                    throw new ArgumentException($"--screenshot writes PNG pictures: '{file}' must end in .png");
                // A picture exactly at the end is allowed: with --seconds 10, a time of 10 passes
                // and 12 is refused.
                if (Seconds > 0 && at > Seconds)
                    throw new ArgumentException($"--screenshot {file} at {at.ToString(CultureInfo.InvariantCulture)} s comes after the end of the run (--seconds {Seconds.ToString(CultureInfo.InvariantCulture)})");
                string full;
                try
                {
                    full = Path.GetFullPath(file);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    throw new ArgumentException($"--screenshot '{file}' is not a file name: {e.Message}");
                }
                if (Directory.Exists(full)) throw new ArgumentException($"--screenshot {file} is a folder");
                // Climbs from the picture's folder towards the root and stops at the first folder
                // that exists, so missing folders are accepted. For out/a/shot.png where out is a
                // file, the step at a finds nothing and the step at out refuses the name. At the
                // root GetDirectoryName gives null, which ends the loop.
                for (var dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
                {
                    if (Directory.Exists(dir)) break;
                    if (File.Exists(dir)) throw new ArgumentException($"--screenshot {file}: {dir} is a file, not a folder");
                }
            }
        }

        /// <summary>"START-END" in seconds (decimals with a point), START below END.</summary>
        private static (double, double) ParseRegion(string v)
        {
            const string USE = "--practice needs START-END in seconds, START below END, for example 30-45";
            // The search starts at the second character so that a leading minus counts as part of
            // the number: "-5-10" splits into -5 and 10, and the start is then refused as
            // negative. "30-45" splits at position 2 into 30 and 45.
            int dash = v.IndexOf('-', 1);
            if (dash <= 0) throw new ArgumentException(USE);
            if (!double.TryParse(v[..dash], NumberStyles.Float, CultureInfo.InvariantCulture, out var start)
                || !double.TryParse(v[(dash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var end)
                || double.IsNaN(start) || double.IsInfinity(end) || start < 0 || !(end > start))
                throw new ArgumentException(USE);
            // Compared after the order test, so the difference is known to be positive and finite
            // here.
            if (end - start < PracticeSession.MIN_LENGTH) throw new ArgumentException($"--practice: the part must be at least {PracticeSession.MIN_LENGTH:0} seconds long");
            return (start, end);
        }

        private static void CheckAddress(string option, string url)
        {
            // Null means the option was not given, which is no fault.
            if (url == null) return;
            // Being absolute is not enough, since an ftp or file address is absolute too. Uri
            // gives the scheme in lower case, so an address typed in capitals passes.
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"{option} needs an http:// or https:// address, not '{url}'");
        }

        /// <summary>Refuses a --song that is not one of <paramref name="songIds"/>.</summary>
        public void CheckSong(IReadOnlyCollection<string> songIds)
        {
            // An empty list says nothing about the id, as ShippedSongIds returns one when the
            // table cannot be read, so the id is let through instead of being called unknown.
            if (Song == null || songIds.Count == 0 || songIds.Contains(Song)) return;
            throw new ArgumentException($"--song: no song '{Song}'; songs: {string.Join(", ", songIds)}");
        }

        /// <summary>The songs --song may name: the shipped table's, then the player's own (listed in the data folder).</summary>
        public static List<string> KnownSongIds(string resourceRoot, string dataFolder) =>
            ShippedSongIds(resourceRoot).Concat(SongImporter.RegistryIds(dataFolder)).ToList();

        /// <summary>The song ids of the shipped song table (first column, after the header line).</summary>
        public static List<string> ShippedSongIds(string resourceRoot)
        {
            var file = Path.Combine(resourceRoot, "Database", "SongDatabase.csv");
            try
            {
                // Splits at plain commas without regard to quotes, so an id must not contain a
                // comma. A row "abc ,Title,120" gives "abc"; blank lines and rows with an empty
                // first column are dropped.
                return File.ReadAllLines(file).Skip(1).Select(l => l.Split(',')[0].Trim()).Where(id => id.Length > 0).ToList();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new List<string>(); // the game reports the missing table itself
            }
        }
    }

    public static class Program
    {
        /// <summary>
        /// Returns 2 for a command-line fault, 1 when a GameStartException ends the session, 0 for
        /// version or help, and otherwise the session's own result. Other exception types are not
        /// caught here.
        /// </summary>
        public static int Main(string[] args)
        {
            CommandLine cl;
            try
            {
                cl = CommandLine.Parse(args);
                // Worked out before any session exists, because the player's own song ids are
                // listed in this folder and --song may name one of them.
                var dataFolder = cl.DataDir != null ? Path.GetFullPath(cl.DataDir) : GamePaths.Default("Glimmerway").DataFolder;
                cl.CheckSong(CommandLine.KnownSongIds(Path.Combine(AppContext.BaseDirectory, "Resources"), dataFolder));
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine("Glimmerway: " + e.Message);
                Console.Error.WriteLine(CommandLine.USAGE);
                return 2;
            }
            // Tested before Help, so the version alone is printed when both are given. A fault
            // elsewhere on the line has already returned 2 by now, even with --help present.
            if (cl.ShowVersion)
            {
                Console.WriteLine("Glimmerway " + GameSession.VersionText);
                return 0;
            }
            if (cl.Help)
            {
                Console.WriteLine(CommandLine.USAGE);
                return 0;
            }
            try
            {
                using var session = GameSession.Create(cl, Console.Out);
                // Declared after the session so that it is disposed first, while the session it
                // belongs to still exists.
                using var signals = session.QuitOnSignals();
                int rc = session.Run();
                // A signal's code takes precedence over Run's result, so a run ended by Ctrl+C
                // reports 130 rather than whatever Run returned.
                return session.SignalExitCode ?? rc;
            }
            catch (GameStartException e)
            {
                Console.Error.WriteLine("Glimmerway: " + e.Message);
                return 1;
            }
        }
    }
}
