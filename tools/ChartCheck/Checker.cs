using System.Globalization;
using Glimmerway.Harness;
using Gw.NoteReader;
using Glimmerway.Content;

namespace Gw.ChartCheck;

/// <summary>Reads the five tabs of a score and plays each with the bot, in a headless game of its own.</summary>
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
