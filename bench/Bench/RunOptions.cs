using System.Globalization;
using Gw.Engine.Rendering;

namespace Gw.Bench;

/// <summary>What the run benchmark plays and prints, from its command line.</summary>
public sealed class RunOptions
{
    public const string USAGE = "--song ID, --headless-only, --window-only, --breakdown, --no-floor, --profile, --profile-objects, " +
                                "--menu, --render-scale S|auto, --legacy-passes, --no-reuse, --play-seconds N, --without A,B, --types N, --no-screenshots, " +
                                "--pipelines auto,1.00,legacy,1.00-plain, --out DIR";

    public string Song = RunBench.DEFAULT_SONG;
    public bool Window = true, Headless = true;
    /// <summary>Where the first headless play's allocations come from, by class and method.</summary>
    public bool Breakdown;
    /// <summary>Leave out the reference run with the camera and the canvases off.</summary>
    public bool NoFloor;
    /// <summary>One window run timed by drawing section (and, with PerObject, by object).</summary>
    public bool Profile, PerObject;
    /// <summary>Headless plays whose allocated types are sampled instead of the usual runs (0: none).</summary>
    public int TypeRuns;
    public double PlaySeconds;
    public string[] Without = Array.Empty<string>();
    /// <summary>For --profile: the pipeline to time (the default adapts its scale).</summary>
    public float? FixedScale;
    public bool LegacyOnly;
    /// <summary>For --profile: the menu of a returning player instead of the song (for --play-seconds, 20 by default).</summary>
    public bool Menu;
    /// <summary>For --profile: off draws every UI layer every frame, as the merged passes did before layers were reused.</summary>
    public bool Reuse = true;
    public bool Shots = true;
    /// <summary>
    /// Which of the window runs to play (some of auto, 1.00, legacy, and 1.00-plain: 1.00 with every UI layer drawn
    /// every frame), e.g. to look at one alone.
    /// </summary>
    public HashSet<string> Pipelines = new() { "auto", "1.00", "legacy" };
    public string OutDir = Path.Combine(AppContext.BaseDirectory, "out");

    /// <summary>The options, or null with <paramref name="error"/> saying which one was not understood.</summary>
    public static RunOptions Parse(string[] args, out string error)
    {
        error = null;
        var o = new RunOptions();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--song" when i + 1 < args.Length: o.Song = args[++i]; break;
                case "--headless-only": o.Window = false; break;
                case "--window-only": o.Headless = false; break;
                case "--breakdown": o.Breakdown = true; o.Window = false; break;
                case "--no-floor": o.NoFloor = true; break;
                case "--profile": o.Profile = true; o.Headless = false; break;
                case "--profile-objects": o.Profile = o.PerObject = true; o.Headless = false; break;
                case "--play-seconds" when i + 1 < args.Length: o.PlaySeconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--without" when i + 1 < args.Length: o.Without = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries); break;
                case "--types" when i + 1 < args.Length: o.TypeRuns = int.Parse(args[++i], CultureInfo.InvariantCulture); o.Window = false; break;
                case "--render-scale" when i + 1 < args.Length: o.FixedScale = RenderQuality.Parse(args[++i]); break;
                case "--legacy-passes": o.LegacyOnly = true; break;
                case "--menu": o.Menu = true; break;
                case "--no-reuse": o.Reuse = false; break;
                case "--no-screenshots": o.Shots = false; break;
                case "--pipelines" when i + 1 < args.Length: o.Pipelines = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet(); break;
                case "--out" when i + 1 < args.Length: o.OutDir = Path.GetFullPath(args[++i]); break;
                default:
                    error = $"run: unknown option '{args[i]}' ({USAGE})";
                    return null;
            }
        }
        if (o.Menu && !o.Profile)
        {
            error = "run: --menu goes with --profile";
            return null;
        }
        return o;
    }
}
