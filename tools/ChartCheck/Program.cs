/*
 * Runs the checker from the command line: arguments are parsed into Options, the score is read
 * from a file or made from a recording, Checker.Check measures and plays it, and the report is
 * written, with a plot if asked for. Each stage that fails writes one message to the error writer
 * and returns 2 before the next begins. The variable found links the first and last stages: it is
 * set only for a recording, and then picks the plot with the spectrogram.
 */
using System.Globalization;
using Glimmerway.Content;

namespace Gw.ChartCheck;

/// <summary>
/// Reports how playable each difficulty tab of a score is, and whether the autoplay bot full-combos it when the
/// game plays it. Exit code 0: every tab playable; 1: a tab is not; 2: bad arguments or a score that cannot be read.
/// </summary>
public static class Program
{
    /// <summary>
    /// Goes to the output for --help and to the errors after bad arguments. The defaults it names
    /// are set in Options, so change both together.
    /// </summary>
    public const string USAGE = @"usage: ChartCheck FILE.mid|RECORDING [--mp3 FILE] [--png FILE] [--no-bot] [--seed N]

  FILE.mid      a Standard MIDI File (the game's .bin scores are such files)
  RECORDING     an .mp3, .ogg, .flac or .wav alone: its notes are found as the game's import finds them, then checked
                as a score (its MP3 plays under the bot's runs; other formats are played over silence)
  --mp3 FILE    the song's music, played under the bot's runs (default: silence as long as the score)
  --png FILE    draw the density of the five tabs over the song's time (for a recording, below its spectrogram
                with the onsets and beats found)
  --no-bot      report the figures only, without playing the tabs
  --seed N      the game's random seed for the note layout (default 11)

Exit code: 0 every tab playable, 1 a tab unplayable (no notes, or the bot misses in the game), 2 bad arguments or input.";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Writes its text only to the two writers and returns the exit code instead of ending the
    /// process, so it can be called from other code.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        Options o;
        try
        {
            o = Options.Parse(args);
        }
        catch (ArgumentException e)
        {
            errors.WriteLine("ChartCheck: " + e.Message);
            errors.WriteLine(USAGE);
            return 2;
        }
        // Comes before any use of the score, which may be null when help is asked for.
        if (o.Help)
        {
            output.WriteLine(USAGE);
            return 0;
        }

        byte[] score, mp3 = null;
        Recording.Found found = null;
        try
        {
            if (Recording.IsRecording(o.Score))
            {
                found = Recording.Find(o.Score);
                score = found.Score;
                mp3 = found.Mp3;
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: notes found in the recording: {1} onsets, {2} beats, {3:0.#} bpm (median), {4:0.00} s to find",
                    Path.GetFileName(o.Score), found.Music.Notes.Count, found.Music.Beats.Count, found.Music.MedianBpm, found.Seconds));
            }
            else score = File.ReadAllBytes(o.Score);
            // Read after the recording, so a file given with --mp3 replaces the recording's own
            // music under the bot's runs.
            if (o.Mp3 != null) mp3 = File.ReadAllBytes(o.Mp3);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("ChartCheck: " + e.Message);
            return 2;
        }
        catch (ImportException e)
        {
            // Raised by Recording.Find, for one when it hears too little rhythm or too few notes
            // or beats. The arguments were well formed, so the usage is not printed.
            errors.WriteLine($"ChartCheck: {o.Score}: {e.Message}");
            return 2;
        }

        var report = Checker.Check(score, mp3, o.Bot, o.Seed);
        // On an error Check returns before it fills the tabs' figures, which Write and the plots
        // read, so nothing may use the report past this point.
        if (report.Error != null)
        {
            errors.WriteLine($"ChartCheck: {o.Score}: {report.Error}");
            return 2;
        }
        // Written before the plot, so the figures are out even when the picture fails.
        report.Write(output, Path.GetFileName(o.Score));
        if (o.Png != null)
        {
            try
            {
                if (found != null) DensityPlot.SaveWithSpectrogram(report, found, Path.GetFileName(o.Score), o.Png);
                else DensityPlot.Save(report, Path.GetFileName(o.Score), o.Png);
                output.WriteLine($"density plot: {o.Png}");
            }
            catch (Exception e)
            {
                // A plot that fails gives 2 even when every tab is playable.
                errors.WriteLine($"ChartCheck: the plot {o.Png} was not written: {e.Message}");
                return 2;
            }
        }
        // With --no-bot there are no runs to judge, so only a tab without notes gives 1.
        return report.Playable ? 0 : 1;
    }

    private sealed class Options
    {
        /// <summary>
        /// Null when not given; Parse lets a null Score through only together with Help.
        /// </summary>
        public string Score, Mp3, Png;
        public bool Bot = true, Help;
        public int Seed = 11;

        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                // Moves i on to the value, so the loop's own step then passes it. The value is
                // taken whatever it looks like: "--mp3 --png" names a file "--png". When none is
                // left i stays put, and the message names the option.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--mp3": o.Mp3 = Next(); break;
                    case "--png": o.Png = Next(); break;
                    case "--no-bot": o.Bot = false; break;
                    case "--seed":
                        // A sign is accepted, so -5 is a seed, while 1.5 is refused.
                        if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Seed)) throw new ArgumentException("--seed needs a whole number");
                        break;
                    case "--help": case "-h": o.Help = true; break;
                    default:
                        // Only a double dash marks an unknown option; any other word is taken as
                        // the score's path.
                        if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option {args[i]}");
                        if (o.Score != null) throw new ArgumentException("one score at a time");
                        o.Score = args[i];
                        break;
                }
            }
            // Checked after the loop, so options may stand before or after the score.
            if (o.Score == null && !o.Help) throw new ArgumentException("no score given");
            // Refused here, before the bot spends time playing the tabs.
            if (o.Png != null && !o.Png.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException($"--png writes a PNG picture: '{o.Png}' must end in .png");
            return o;
        }
    }
}
