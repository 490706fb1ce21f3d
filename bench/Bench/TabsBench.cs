using System.Diagnostics;
using System.Globalization;
using Gw.ChartCheck;
using Gw.NoteReader;
using Gw.SongTool.Testing;

namespace Gw.Bench;

/// <summary>
/// tabs: the difficulty ladder over the song tool's test scores of varied texture. Per score, each tab's notes and
/// busiest five seconds, whether they rise strictly from tab to tab (scores of 60 notes or more), whether each tab
/// holds the one below, and whether the autoplay bot full-combos every tab played through the headless game.
/// The bundled scores' ladder (without the bot) is given alongside.
/// </summary>
public sealed class TabsBench : IBenchCase
{
    public string Name => "tabs";

    /// <summary>Scores with fewer notes on Expert are too short for five distinct steps.</summary>
    public const int LADDER_NOTES = 60;

    public int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        int ladders = 0, rising = 0, nested = 0, runs = 0, fullCombos = 0;
        double botSeconds = 0;
        var ratios = new List<double>();
        foreach (var s in TestScores.All())
        {
            long start = Stopwatch.GetTimestamp();
            var report = Checker.Check(s.Data, null, bot: true, seed: 11);
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (report.Error != null)
            {
                Console.WriteLine($"{s.Name}: {report.Error}");
                runs += 5;
                continue;
            }
            bool ladder = report.Tabs[4].Notes >= LADDER_NOTES;
            bool isNested = Nested(report);
            if (ladder)
            {
                ladders++;
                if (report.StrictlyRising) rising++;
                if (isNested) nested++;
                ratios.Add((double)report.Tabs[1].Notes / report.Tabs[4].Notes);
            }
            int combos = report.Runs.Count(r => r != null && r.FullCombo);
            runs += 5;
            fullCombos += combos;
            botSeconds += seconds;
            Console.WriteLine(string.Format(inv, "{0,-14} {1,6:0.0} s  notes {2}  busiest 5 s {3}  {4}{5}  bot {6}/5 in {7:0.0} s",
                s.Name, report.SongSeconds,
                string.Join(" ", report.Tabs.Select(t => t.Notes)), string.Join(" ", report.Tabs.Select(t => t.BusiestNotes)),
                !ladder ? "(under 60 notes)" : report.StrictlyRising ? "rising" : "NOT RISING", isNested ? "" : " NOT NESTED", combos, seconds));
            foreach (var r in report.Runs.Where(r => r != null && !r.FullCombo)) Console.WriteLine("  " + r);
        }

        int bundled = 0, bundledRising = 0;
        foreach (var (name, data) in ReaderCorpus.Bundled())
        {
            var report = Checker.Check(data, null, bot: false, seed: 11);
            if (report.Error != null || report.Tabs[4].Notes < LADDER_NOTES) continue;
            bundled++;
            if (report.StrictlyRising && Nested(report)) bundledRising++;
        }

        Console.WriteLine($"tabs_scores: {TestScores.All().Count}");
        Console.WriteLine($"tabs_scores_with_60_notes: {ladders}");
        Console.WriteLine(string.Format(inv, "tabs_nested_share: {0:0.000}", Share(nested, ladders)));
        Console.WriteLine(string.Format(inv, "tabs_easy_of_expert_notes: {0:0.000}", ratios.DefaultIfEmpty(0).Average()));
        Console.WriteLine(string.Format(inv, "tabs_bundled_rising_and_nested_share: {0:0.000}", Share(bundledRising, bundled)));
        Console.WriteLine(string.Format(inv, "tabs_bot_seconds_per_score: {0:0.00}", botSeconds / Math.Max(1, TestScores.All().Count)));
        Console.WriteLine(string.Format(inv, "tabs_strictly_rising_share: {0:0.000}", Share(rising, ladders)));
        Console.WriteLine(string.Format(inv, "tabs_bot_full_combo_share: {0:0.000}", Share(fullCombos, runs)));
        return 0;
    }

    private static double Share(int part, int whole) => whole == 0 ? 0 : (double)part / whole;

    /// <summary>Whether every tab's notes are all in the tab above it.</summary>
    private static bool Nested(Report r)
    {
        for (int t = 0; t < 4; t++)
        {
            var upper = r.Sheets[t + 1].Select(n => (n.trackName, n.numberNoteID, n.timeAppear)).ToHashSet();
            if (!r.Sheets[t].All(n => upper.Contains((n.trackName, n.numberNoteID, n.timeAppear)))) return false;
        }
        return true;
    }
}
