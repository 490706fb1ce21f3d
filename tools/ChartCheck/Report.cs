using System.Globalization;
using Glimmerway.Harness;
using Gw.NoteReader;

namespace Gw.ChartCheck;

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
