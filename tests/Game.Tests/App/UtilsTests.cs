/*
 * Pins down the exact results of the CSV parser, the logger and the coroutine timer. The parser
 * and logger are never handed a harness, yet their lines turn up in its log, so a GameHarness must
 * exist before they run. The timer tests also boot a scene holding one empty behaviour, since a
 * coroutine needs an owner, and then step frames by hand, so expected times are counted in frames
 * of 1/60 s.
 */
using Gw.Engine;
using Utils;
using Xunit;

namespace Glimmerway.Tests;

public class CsvParserTests
{
    private static List<List<string>> Table(string csv, bool keepTitle = true) => new CSVParser().ToTable(csv, keepTitle, false);

    [Theory]
    [InlineData("a,b\n1,2\n", true, new[] { "a|b", "1|2" })]
    [InlineData("a,b\n1,2\n", false, new[] { "1|2" })]
    [InlineData("a,b\r\n1,2\r\n", true, new[] { "a|b\r", "1|2\r" })]          // CR kept in the last cell
    [InlineData("a\n\n   \n\r\n,\n", true, new[] { "a", "|" })]              // blank lines skipped; "," is two empty cells
    [InlineData("\"x\",\"y, z\"\n", true, new[] { "x|y| z" })]              // quotes stripped, a quoted comma still splits
    [InlineData("\"\"q\"\" ,  s  \n", true, new[] { "q\"\" |  s  " })]       // only quotes at the very ends go; spaces stay
    public void TableCases(string csv, bool keepTitle, string[] rows)
    {
        using var h = new GameHarness();
        var table = Table(csv, keepTitle);
        Assert.Equal(rows, table.Select(r => string.Join("|", r)));
    }

    [Fact]
    public void EachRowIsLoggedUntaggedWithBarsAfterEveryCell()
    {
        using var h = new GameHarness();
        Table("a,b,c\n");
        Assert.True(h.Logged("a|b|c|"));
    }

    [Fact]
    public void DictionariesMapHeaderCellsAndIgnoreExtraCells()
    {
        using var h = new GameHarness();
        var list = new CSVParser().ToDictionaries("id,name\nx,1,extra\ny,2\n", false);
        Assert.Equal(2, list.Count);
        Assert.Equal("1", list[0]["name"]);
        Assert.Equal(2, list[0].Count);
        // A header without data rows gives an empty list, which callers can tell from the null of
        // a failed parse.
        Assert.Empty(new CSVParser().ToDictionaries("id,name\n", false));
    }

    [Fact]
    public void CrlfHeaderKeepsItsCrSoThePlainNameIsMissing()
    {
        using var h = new GameHarness();
        var list = new CSVParser().ToDictionaries("id,name\r\nx,1\r\n", false);
        Assert.False(list[0].ContainsKey("name"));
        Assert.Equal("1\r", list[0]["name\r"]);
    }

    [Theory]
    [InlineData("a,b,c\n,\n", 1)]          // a row shorter than the header
    [InlineData("a,a\n1,2\n", 1)]          // two equal header cells
    [InlineData(null, 2)]                  // failure inside the table step is logged twice
    public void DictionaryFailuresReturnNullAndLogInvalidCsv(string csv, int errorLines)
    {
        using var h = new GameHarness();
        Assert.Null(new CSVParser().ToDictionaries(csv, false));
        Assert.Equal(errorLines, h.Game.Logs.Recent.Count(r => r.level == LogLevel.Error && r.text == "[Utils.CSVParser]: Invalid CSV"));
    }
}

public class LoggerAndTimerTests
{
    [Fact]
    public void LinesCarryTheNamespaceQualifiedClassOfTheirObject()
    {
        using var h = new GameHarness();
        Logger.LogError(new CSVParser(), "Invalid CSV");
        Logger.Log(new GameManagerProbe(), "hello");
        Assert.Contains(h.Game.Logs.Recent, r => r.level == LogLevel.Error && r.text == "[Utils.CSVParser]: Invalid CSV");
        Assert.Contains(h.Game.Logs.Recent, r => r.level == LogLevel.Info && r.text == "[Glimmerway.Tests.GameManagerProbe]: hello");
        // The tag comes from the object's class, so a null object throws and no untagged line is
        // written.
        Assert.Throws<ArgumentNullException>(() => Logger.Log(null, "x"));
    }

    private sealed class Owner : Behaviour { }

    /// <summary>
    /// Boot runs the scene lambda, so the owner is set by the time the tuple is returned. The
    /// harness comes back undisposed; each caller takes it over with a using.
    /// </summary>
    private static (GameHarness h, Owner o) Boot()
    {
        var h = new GameHarness();
        Owner o = null;
        h.Scene("S", _ => o = new GameObject("O").AddComponent<Owner>()).Boot("S");
        return (h, o);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void CountOfZeroOrLessFiresWithinTheStartingCall(float time)
    {
        var (h, o) = Boot();
        using var _ = h;
        int calls = 0;
        // Starting a coroutine runs it up to its first yield, so the callback has fired before
        // this call returns and no frame is stepped.
        o.StartCoroutine(new Utils.Timer().Count(time, () => calls++));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void CountFiresOnTheFrameTheSummedStepsReachItsTime()
    {
        var (h, o) = Boot();
        using var _ = h;
        int firedAt = -1;
        // One frame runs first, so the count starts from frame 1 with a 1/60 s step already behind
        // it.
        h.Frame();
        o.StartCoroutine(new Utils.Timer().Count(0.46f, () => firedAt = h.Game.Time.FrameCount));
        h.Frame(40);
        // The starting call adds the last frame's step (1/60 s); each later frame checks, then adds its own:
        // frame 1 + n checks (n / 60) ≥ 0.46 first at n = 28.
        Assert.Equal(1 + 28, firedAt);
    }

    [Fact]
    public void CountNeverFiresWhileTheClockIsStoppedButRealtimeDoes()
    {
        var (h, o) = Boot();
        using var _ = h;
        int game = 0, real = 0;
        h.Game.Time.TimeScale = 0f;
        o.StartCoroutine(new Utils.Timer().Count(0.5f, () => game++));
        o.StartCoroutine(new Utils.Timer().CountRealtime(0.5f, () => real++));
        // 600 frames are 10 s, twenty times the wait. With a time scale of 0 each step adds
        // nothing to the sum in Count.
        h.Frame(600);
        Assert.Equal(0, game);
        Assert.Equal(1, real);
    }

    [Fact]
    public void CountStopsWithItsObject()
    {
        var (h, o) = Boot();
        using var _ = h;
        int calls = 0;
        o.StartCoroutine(new Utils.Timer().Count(0.2f, () => calls++));
        // Destroyed before any of the 0.2 s has passed; the 60 frames after it would be ample for
        // the callback.
        EngineObject.Destroy(o.GameObject);
        h.Frame(60);
        Assert.Equal(0, calls);
    }
}

/// <summary>
/// Stands at namespace level, so its full name is exactly the tag the logger test expects; moving
/// or nesting it changes that name.
/// </summary>
public sealed class GameManagerProbe { }
