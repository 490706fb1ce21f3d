/*
 * Runs the chart checker inside the test process and holds it to its contract: exit code 0 when
 * every tab is playable, 1 when a tab is not, 2 when the input or the options are refused. Inputs
 * are written into a temporary folder or built byte by byte, passed to Program.Run with string
 * writers in place of the console, and the report, the error text and the plot's pixels are then
 * examined. Two tests call Checker directly, for numbers the printed report does not give exactly.
 */
using Glimmerway.Harness;
using Gw.SongTool.Testing;
using SkiaSharp;
using Xunit;

namespace Gw.ChartCheck.Tests;

/// <summary>The checker as a song maker runs it: its report, its exit code and its plot.</summary>
public sealed class CheckerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory case, so the random name gives
    /// every case its own folder and equal file names cannot collide.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gw-chartcheck-" + Guid.NewGuid().ToString("N"));

    public CheckerTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file still held open raises IOException, which must not fail a test that has already
        // passed; other exceptions still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string Write(string name, byte[] bytes)
    {
        var file = Path.Combine(dir, name);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    private static (int code, string output, string errors) Run(params string[] args)
    {
        // The two writers stay separate because the tests check which stream a message lands in.
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Single throws if the name is missing or listed twice, so a renamed sample stops the test at
    /// once.
    /// </summary>
    private static byte[] Short => TestScores.All().Single(s => s.Name == "very-short").Data;

    [Fact]
    public void A_score_the_bot_full_combos_on_every_tab_reports_each_tab_and_exits_0()
    {
        var (code, output, errors) = Run(Write("short.mid", Short));
        // The assertion's message carries both streams, so a wrong exit code shows the checker's
        // own explanation.
        Assert.True(code == 0, output + errors);
        // "Easy" does not also catch the "SupperEasy" row, as StartsWith looks only at the
        // beginning; five rows therefore mean one line for each tab.
        var rows = output.Split('\n').Where(l => l.StartsWith("SupperEasy") || l.StartsWith("Easy") || l.StartsWith("Medium") || l.StartsWith("Hard") || l.StartsWith("Expert")).ToList();
        Assert.Equal(5, rows.Count);
        Assert.All(rows, r => Assert.Contains("full combo", r));
        Assert.Contains("every tab is playable", output);
        Assert.Contains("density rises strictly with the tab", output);
    }

    [Fact]
    public void A_recording_alone_is_listened_to_and_reported_per_tab_with_its_spectrogram()
    {
        var mp3 = Path.Combine(AppContext.BaseDirectory, "content", "testpattern.mp3");
        var png = Path.Combine(dir, "pattern.png");
        var (code, output, errors) = Run(mp3, "--no-bot", "--png", png);
        Assert.True(code == 0, output + errors);
        Assert.Contains("notes found in the recording", output);
        Assert.Equal(5, output.Split('\n').Count(l => l.StartsWith("SupperEasy") || l.StartsWith("Easy") || l.StartsWith("Medium") || l.StartsWith("Hard") || l.StartsWith("Expert")));
        Assert.Contains("density rises strictly with the tab", output);
        // The spectrogram above the density: its upper half is not a blank page.
        using var bitmap = SKBitmap.Decode(png);
        // With a recording the picture is 1400 by 1100, against 1200 by 600 for a score alone, as
        // the spectrogram takes its place above the density.
        Assert.Equal((1400, 1100), (bitmap.Width, bitmap.Height));
        var colours = new HashSet<SKColor>();
        // Samples 172 columns by 58 rows, 9976 points, inside the upper half; a flat background
        // with a few lines would stay well under the 50 colours asked for.
        for (int x = 100; x < 1300; x += 7)
            for (int y = 80; y < 480; y += 7) colours.Add(bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 50, $"{colours.Count} colours in the spectrogram");
    }

    [Fact]
    public void A_recording_the_import_would_refuse_exits_2_with_its_reason()
    {
        // Five seconds of 8 kHz mono: too short for a song.
        var wav = new MemoryStream();
        var w = new BinaryWriter(wav);
        int n = 5 * 8000;
        // The u8 literals go out as bare bytes, where a string would get a length prefix, and the
        // short casts keep the two-byte header fields from being written as four. For n = 40000
        // the data takes 80000 bytes and the RIFF size is 80036.
        w.Write("RIFF"u8); w.Write(36 + 2 * n); w.Write("WAVE"u8); w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(2 * n);
        for (int i = 0; i < n; i++) w.Write((short)(8000 * Math.Sin(i * 0.3)));
        var (code, _, errors) = Run(Write("clip.wav", wav.ToArray()), "--no-bot");
        Assert.Equal(2, code);
        Assert.Contains("lasts 5 s", errors);
    }

    [Fact]
    public void Music_that_ends_before_the_notes_makes_every_tab_unplayable_and_exits_1()
    {
        // The game refuses to start a run whose music stops before its last note: the bot never plays.
        var (code, output, _) = Run(Write("short.mid", Short), "--mp3", Write("short.mp3", SilentMp3.Of(1.0)));
        // Unplayable tabs are a result, not an input error: the code is 1 and the findings stand
        // in the normal output.
        Assert.Equal(1, code);
        Assert.Contains("NOT PLAYED: the game showed a message", output);
        Assert.Contains("UNPLAYABLE: SupperEasy, Easy, Medium, Hard, Expert", output);
    }

    [Fact]
    public void A_score_without_notes_has_only_empty_tabs_and_exits_1()
    {
        // Header, then one track with a tempo and its end.
        byte[] empty =
        {
            0x4D, 0x54, 0x68, 0x64, 0, 0, 0, 6, 0, 0, 0, 1, 0x01, 0xE0,
            0x4D, 0x54, 0x72, 0x6B, 0, 0, 0, 11, 0, 0xFF, 0x51, 3, 0x07, 0xA1, 0x20, 0, 0xFF, 0x2F, 0,
        };
        var (code, output, errors) = Run(Write("empty.mid", empty));
        Assert.True(code == 1, output + errors);
        Assert.Contains("UNPLAYABLE: SupperEasy, Easy, Medium, Hard, Expert", output);
    }

    /// <summary>One track at 120 bpm (480 ticks a quarter), a note every half beat from the given ticks.</summary>
    private static byte[] Notes(params int[] ticks)
    {
        // A note starts at each given tick and lasts 200 ticks, so ticks must ascend by at least
        // 200; closer ones would make a negative delta.
        var body = new List<byte> { 0, 0xFF, 0x51, 3, 0x07, 0xA1, 0x20 };
        int at = 0;
        foreach (int tick in ticks)
        {
            body.AddRange(Delta(tick - at)); body.AddRange(new byte[] { 0x90, 64, 100 });
            body.AddRange(Delta(200)); body.AddRange(new byte[] { 0x80, 64, 0 });
            // Deltas count from the previous event, here the note's end: for ticks 0 and 240 the
            // second note is written with 240 - 200 = 40.
            at = tick + 200;
        }
        body.AddRange(new byte[] { 0, 0xFF, 0x2F, 0 });
        var file = new List<byte> { 0x4D, 0x54, 0x68, 0x64, 0, 0, 0, 6, 0, 0, 0, 1, 0x01, 0xE0, 0x4D, 0x54, 0x72, 0x6B };
        // The track length is four bytes, highest first, and can only be written once the body is
        // complete with its end marker.
        file.AddRange(new[] { (byte)(body.Count >> 24), (byte)(body.Count >> 16), (byte)(body.Count >> 8), (byte)body.Count });
        file.AddRange(body);
        return file.ToArray();
    }

    /// <summary>
    /// Seven bits a byte, the high bit meaning that another follows: 200 becomes 0x81, 0x48. Two
    /// bytes are enough only for 0 to 16383.
    /// </summary>
    private static byte[] Delta(int v) => v < 128 ? new[] { (byte)v } : new[] { (byte)(0x80 | (v >> 7)), (byte)(v & 0x7F) };

    [Fact]
    public void Notes_before_the_first_playable_second_are_not_counted_and_a_tab_of_only_such_notes_is_unplayable()
    {
        // Every note within the first second: the game plays none of them as a song of the table.
        var (code, output, errors) = Run(Write("early.mid", Notes(0, 240, 480, 720)), "--no-bot");
        Assert.True(code == 1, output + errors);
        // (?m) lets ^ match at the start of the row, and the space after 0 pins the count to
        // exactly zero.
        Assert.Matches(@"(?m)^Expert +0 ", output);
        // TrimEnd removes the carriage return a Windows line ending leaves after the split, which
        // would keep $ from matching.
        Assert.Matches(@"notes before 1\.0 s, which the game does not play \(not counted above\): .*Expert 4$", output.Split('\n').Single(l => l.StartsWith("notes before")).TrimEnd());
        Assert.Contains("UNPLAYABLE: SupperEasy, Easy, Medium, Hard, Expert", output);

        // Notes on both sides of it: only the later ones count.
        var report = Checker.Check(Notes(0, 240, 480, 720, 960, 1200, 1440, 1680), null, false, 11);
        // At 480 ticks to half a second, tick 720 falls at 0.75 s and tick 960 at exactly 1 s. The
        // boundary itself is playable, which gives four notes on each side.
        Assert.Equal((4, 4), (report.Tabs[4].Notes, report.Unplayed[4]));
        Assert.All(report.Sheets[4], n => Assert.True(n.timeAppear >= 1f));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("missing")]
    [InlineData("--bogus")]
    [InlineData("--png")]
    [InlineData("--png plot.jpg")]
    [InlineData("")]
    public void Bad_input_exits_2_with_a_message(string what)
    {
        // The option cases put a valid score first, so only the option can be at fault. The empty
        // case has its own arm because splitting "" would still yield one empty argument.
        var args = what switch
        {
            "garbage" => new[] { Write("garbage.mid", "this is no score"u8.ToArray()) },
            "missing" => new[] { Path.Combine(dir, "nothing.mid") },
            "" => Array.Empty<string>(),
            _ => new[] { Write("short.mid", Short) }.Concat(what.Split(' ')).ToArray(),
        };
        var (code, output, errors) = Run(args);
        Assert.Equal(2, code);
        // Refused input must leave the normal output empty, so that no partial report is taken for
        // a result.
        Assert.Equal("", output);
        Assert.StartsWith("ChartCheck: ", errors);
        if (what == "garbage") Assert.Contains("Cannot read the score", errors);
    }

    [Fact]
    public void The_plot_draws_the_five_tabs_over_the_songs_time()
    {
        // The test never creates the "plots" folder, so the checker has to make it for the picture
        // to be there.
        var png = Path.Combine(dir, "plots", "dense.png");
        var dense = TestScores.All().Single(s => s.Name == "dense-piano").Data;
        var (code, output, errors) = Run(Write("dense.mid", dense), "--no-bot", "--png", png);
        Assert.True(code == 0, output + errors);
        Assert.Contains("not played", output);
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        Assert.Equal((1200, 600), (bitmap.Width, bitmap.Height));
        // Each tab's line in its own colour.
        foreach (var hex in DensityPlot.Colours)
        {
            var c = SKColor.Parse(hex);
            int hits = 0;
            for (int y = 0; y < bitmap.Height; y += 2)
                for (int x = 0; x < bitmap.Width; x += 2)
                {
                    var p = bitmap.GetPixel(x, y);
                    // The summed difference of the three channels may reach 29, which admits
                    // slightly blended edge pixels. Every second pixel each way is read, 180000
                    // samples, of which more than 200 must match.
                    if (Math.Abs(p.Red - c.Red) + Math.Abs(p.Green - c.Green) + Math.Abs(p.Blue - c.Blue) < 30) hits++;
                }
            Assert.True(hits > 200, $"{hex}: {hits} samples");
        }
    }

    /// <summary>
    /// Free memory is in bytes, and the L matters: 8 &lt;&lt; 30 as an int would come out as 0. The
    /// cases pin the ceiling of five, the floor of one, and that longer music lowers the number.
    /// </summary>
    [Theory]
    [InlineData(false, 720, 8L << 30, 5)]   // silence under a long score: five at once on any machine
    [InlineData(false, 720, 600L << 20, 3)] // little free memory: fewer
    [InlineData(true, 720, 2L << 30, 2)]    // twelve minutes of music decoded in each game
    [InlineData(true, 720, 200L << 20, 1)]  // never none
    [InlineData(true, 60, 8L << 30, 5)]
    public void GamesPlaySideBySideAsTheFreeMemoryAllows(bool music, double seconds, long free, int games) =>
        Assert.Equal(games, Checker.GamesAtOnce(music, seconds, free));
}
