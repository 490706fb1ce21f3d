using System.Globalization;
using Glimmerway.Scenes;
using Gw.Engine;
using Gw.Engine.Hosting;

namespace Glimmerway
{
    /// <summary>The options of the game's command line.</summary>
    public sealed class CommandLine
    {
        public bool Headless;
        public double Seconds;
        public string DataDir;
        public string ContentUrl;
        public string PrivacyUrl;
        public string Song;
        public bool Autoplay;
        public bool StartDrag;
        public bool Trace;
        public bool Mute;
        public string Scene;
        public int? Seed;
        public bool Debug;
        public bool Help;
        public string Script;
        public string AnalyticsUrl;
        public bool NoAnalytics;
        public readonly List<(string file, double seconds)> Screenshots = new();

        public const string USAGE = @"usage: Glimmerway [options]

  --headless              run without a window on a virtual clock (as fast as the CPU allows)
  --seconds N             stop after N seconds of game time
  --data-dir DIR          keep player data, preferences and the log in DIR
  --content-url URL       content server base address (ends in ""Glimmerway/""); default: the embedded server
  --privacy-url URL       privacy-policy page
  --song ID               start straight into the song ID
  --autoplay              a bot steers to catch the notes
  --start-drag            make only the one drag that starts a run
  --trace                 one JSON line per notable event on standard output
  --screenshot FILE@SEC   save a PNG of the first frame whose game time reaches SEC (window only; repeatable;
                          the run keeps a virtual clock and plays no sound, so every machine takes the same picture)
  --mute                  keep the audio device but play silence
  --scene NAME            open the scene NAME after start-up (development; ""Gallery"" shows the engine's pieces)
  --seed N                seed the shared random generator (reproducible runs)
  --debug                 development keys in a run: Space steps the palette, A and S tilt the camera
  --script FILE           run the timed steps of FILE against the UI (headless or in a window; see README)
  --analytics-url URL     send the analytics events to the collector at URL (its full events address)
  --no-analytics          keep and send no analytics event
  --help                  show this text";

        /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message.</summary>
        public static CommandLine Parse(string[] args)
        {
            var c = new CommandLine();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                string Next()
                {
                    if (i + 1 >= args.Length) throw new ArgumentException($"option {a} needs a value");
                    return args[++i];
                }
                switch (a)
                {
                    case "--headless": c.Headless = true; break;
                    case "--seconds":
                        if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out c.Seconds) || c.Seconds <= 0 || double.IsNaN(c.Seconds) || double.IsInfinity(c.Seconds))
                            throw new ArgumentException("--seconds needs a positive number");
                        break;
                    case "--data-dir": c.DataDir = Next(); break;
                    case "--content-url": c.ContentUrl = Next(); break;
                    case "--privacy-url": c.PrivacyUrl = Next(); break;
                    case "--song": c.Song = Next(); break;
                    case "--autoplay": c.Autoplay = true; break;
                    case "--start-drag": c.StartDrag = true; break;
                    case "--trace": c.Trace = true; break;
                    case "--mute": c.Mute = true; break;
                    case "--scene": c.Scene = Next(); break;
                    case "--script": c.Script = Next(); break;
                    case "--analytics-url": c.AnalyticsUrl = Next(); break;
                    case "--no-analytics": c.NoAnalytics = true; break;
                    case "--debug": c.Debug = true; break;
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
                    case "--help":
                    case "-h":
                        c.Help = true;
                        break;
                    default:
                        throw new ArgumentException($"unknown option '{a}'");
                }
            }
            if (c.Autoplay && c.StartDrag) throw new ArgumentException("--autoplay and --start-drag exclude each other");
            return c;
        }
    }

    public static class Program
    {
        public static int Main(string[] args)
        {
            CommandLine cl;
            try
            {
                cl = CommandLine.Parse(args);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine("Glimmerway: " + e.Message);
                Console.Error.WriteLine(CommandLine.USAGE);
                return 2;
            }
            if (cl.Help)
            {
                Console.WriteLine(CommandLine.USAGE);
                return 0;
            }
            try
            {
                using var session = GameSession.Create(cl, Console.Out);
                return session.Run();
            }
            catch (GameStartException e)
            {
                Console.Error.WriteLine("Glimmerway: " + e.Message);
                return 1;
            }
        }
    }
}
