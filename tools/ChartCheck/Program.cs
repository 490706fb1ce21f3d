using System.Globalization;
using Glimmerway.Harness;
using Gw.NoteReader;
using Glimmerway.Content;

namespace Gw.ChartCheck;

/// <summary>
/// Reports how playable each difficulty tab of a score is, and whether the autoplay bot full-combos it when the
/// game plays it. Exit code 0: every tab playable; 1: a tab is not; 2: bad arguments or a score that cannot be read.
/// </summary>
public static class Program
{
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
            if (o.Mp3 != null) mp3 = File.ReadAllBytes(o.Mp3);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("ChartCheck: " + e.Message);
            return 2;
        }
        catch (ImportException e)
        {
            errors.WriteLine($"ChartCheck: {o.Score}: {e.Message}");
            return 2;
        }

        var report = Checker.Check(score, mp3, o.Bot, o.Seed);
        if (report.Error != null)
        {
            errors.WriteLine($"ChartCheck: {o.Score}: {report.Error}");
            return 2;
        }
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
                errors.WriteLine($"ChartCheck: the plot {o.Png} was not written: {e.Message}");
                return 2;
            }
        }
        return report.Playable ? 0 : 1;
    }

    private sealed class Options
    {
        public string Score, Mp3, Png;
        public bool Bot = true, Help;
        public int Seed = 11;

        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--mp3": o.Mp3 = Next(); break;
                    case "--png": o.Png = Next(); break;
                    case "--no-bot": o.Bot = false; break;
                    case "--seed":
                        if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Seed)) throw new ArgumentException("--seed needs a whole number");
                        break;
                    case "--help": case "-h": o.Help = true; break;
                    default:
                        if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option {args[i]}");
                        if (o.Score != null) throw new ArgumentException("one score at a time");
                        o.Score = args[i];
                        break;
                }
            }
            if (o.Score == null && !o.Help) throw new ArgumentException("no score given");
            if (o.Png != null && !o.Png.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException($"--png writes a PNG picture: '{o.Png}' must end in .png");
            return o;
        }
    }
}

/// <summary>Every tab of one score: its figures and, when played, the bot's run.</summary>
public sealed class Report
{
    public string Error;
    public double SongSeconds;
    public float Bpm;
    /// <summary>The notes a run plays, per tab (those of the score that come too early are left out).</summary>
    public readonly List<NoteData>[] Sheets = new List<NoteData>[5];
    /// <summary>Notes of the score per tab that a run does not play: before the chart's first playable moment.</summary>
    public readonly int[] Unplayed = new int[5];
    public readonly TabStats[] Tabs = new TabStats[5];
    public readonly BotRunResult[] Runs = new BotRunResult[5];

    /// <summary>A tab is unplayable when it has no notes, or when it was played and the bot did not catch every note.</summary>
    public bool Unplayable(int tab) => Tabs[tab].Notes == 0 || (Runs[tab] != null && !Runs[tab].FullCombo);
    public bool Playable => Enumerable.Range(0, 5).All(t => !Unplayable(t));

    /// <summary>Per tab, the notes as the reader made them and the most of them in any 5 s: the ladder of the tabs.</summary>
    public readonly int[] ReadNotes = new int[5], ReadBusiest = new int[5];

    /// <summary>Whether every figure of density rises from each tab to the next, in the tabs as the reader made them.</summary>
    public bool StrictlyRising => Enumerable.Range(0, 4).All(t =>
        ReadNotes[t] < ReadNotes[t + 1] && ReadBusiest[t] < ReadBusiest[t + 1]);

    public void Write(TextWriter w, string name)
    {
        var inv = CultureInfo.InvariantCulture;
        w.WriteLine(string.Format(inv, "{0}: {1:0.0} s, {2:0.#} bpm", name, SongSeconds, Bpm));
        w.WriteLine("tab          notes  per s  busiest 5 s       shortest gap  longest rest  widest jump in 0.3 s  long  linked  bot");
        for (int t = 0; t < 5; t++)
        {
            var s = Tabs[t];
            var run = Runs[t];
            string bot = run == null ? "not played"
                : run.FullCombo ? $"full combo ({run.Notes} notes)"
                : run.Ended ? $"MISSED {run.Missed} of {run.Notes}"
                : "NOT PLAYED: " + run.Error;
            string jump = s.WidestJump < 0 ? "-" : $"{s.WidestJump} lines";
            w.WriteLine(string.Format(inv, "{0,-11} {1,6} {2,6:0.00}  {3,4:0.0}/s at {4,5:0.0} s  {5,10}  {6,10:0.0} s  {7,20}  {8,4}  {9,6}  {10}",
                (NoteTab)t, s.Notes, s.PerSecond, s.BusiestPerSecond, s.BusiestAt,
                double.IsInfinity(s.ShortestGap) ? "-" : s.ShortestGap.ToString("0.000 s", inv), s.LongestRest, jump, s.Held,
                s.Linked < 0 ? "-" : s.Linked.ToString(inv), bot));
        }
        if (Unplayed.Any(n => n > 0))
            w.WriteLine(string.Format(inv, "notes before {0:0.0} s, which the game does not play (not counted above): {1}", ChartController.MIN_NOTE_TIME,
                string.Join(", ", Enumerable.Range(0, 5).Where(t => Unplayed[t] > 0).Select(t => $"{(NoteTab)t} {Unplayed[t]}"))));
        w.WriteLine(StrictlyRising ? "density rises strictly with the tab" : "density does NOT rise strictly with the tab");
        var bad = Enumerable.Range(0, 5).Where(Unplayable).Select(t => ((NoteTab)t).ToString()).ToList();
        w.WriteLine(bad.Count == 0 ? "every tab is playable" : "UNPLAYABLE: " + string.Join(", ", bad));
    }
}

public static class Checker
{
    public static Report Check(byte[] score, byte[] mp3, bool bot, int seed)
    {
        var r = new Report();
        foreach (var tab in Enum.GetValues<NoteTab>())
        {
            NoteGeneration.GetNotes(score, tab, (notes, bpm) =>
            {
                // The game plays the score as a song of the table, without a lead-in.
                r.Sheets[(int)tab] = notes.Where(n => LeadIn.Playable(n.timeAppear, 0f)).ToList();
                r.Unplayed[(int)tab] = notes.Count - r.Sheets[(int)tab].Count;
                r.ReadNotes[(int)tab] = notes.Count;
                r.ReadBusiest[(int)tab] = TabStats.Busiest(notes.Select(n => (double)n.timeAppear).ToList(), TabStats.WINDOW_SECONDS).count;
                r.Bpm = bpm;
            }, e => r.Error ??= e);
        }
        if (r.Error != null) return r;
        r.SongSeconds = r.Sheets.SelectMany(s => s).Select(n => (double)n.timeAppear + Math.Max(0f, n.duration)).DefaultIfEmpty(0).Max();
        if (bot)
        {
            // Each tab in a game of its own, side by side as memory allows: a game's state belongs to its thread.
            var options = new ParallelOptions { MaxDegreeOfParallelism = GamesAtOnce(mp3 != null, r.SongSeconds, AvailableBytes()) };
            Parallel.For(0, 5, options, t =>
            {
                if (r.Sheets[t].Count > 0) r.Runs[t] = BotRun.PlayScore(score, mp3, (NoteTab)t, seed);
            });
        }
        for (int t = 0; t < 5; t++)
            r.Tabs[t] = TabStats.Of((NoteTab)t, r.Sheets[t], r.SongSeconds, r.Runs[t]?.Chart);
        return r;
    }

    /// <summary>What one headless game takes besides its music (five games of a 12-minute score peak at about 360 MB together).</summary>
    public const long GAME_BYTES = 100L << 20;

    /// <summary>
    /// How many tabs play at once: five, unless the free memory holds fewer games. A game's music is decoded whole
    /// (8 bytes a sample frame); the silence played under a score without music keeps no samples.
    /// </summary>
    public static int GamesAtOnce(bool music, double songSeconds, long availableBytes)
    {
        long perGame = GAME_BYTES + (music ? (long)(songSeconds * 44100) * 8 : 0);
        // Half of what is free: the machine goes on with its other work meanwhile.
        return (int)Math.Clamp(availableBytes / 2 / perGame, 1, 5);
    }

    /// <summary>The memory the system can give without swapping (Linux's estimate), else what the runtime may use.</summary>
    public static long AvailableBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
                if (line.StartsWith("MemAvailable:", StringComparison.Ordinal)
                    && long.TryParse(line.AsSpan(13).Trim().TrimEnd("kB").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb))
                    return kb * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
    }
}
