/*
 * Checks how songs and speed, transport and camera events read a row of text cells, and pins the
 * starting values and enum numbers of the game's data types. Each entry in Cases names a record,
 * gives its row as text and lists the expected result and fields. The theory builds the row with
 * Row, runs Import under several cultures, then compares Describe of the result with Describe of a
 * new record overlaid with the listed fields. Import fills fields in a fixed order and stops with
 * false at the first missing or unreadable cell, so failing cases still list the fields set before
 * it.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Database.Objects;
using Xunit;
using Database;

namespace Glimmerway.Tests
{
    public class RecordImportTests
    {
        /// <summary>
        /// Lacks line_threshold, the last cell to be read, so a case adds its own ending or, by
        /// adding nothing, tests the missing column. The spaces around "An Artist" must survive,
        /// whereas number cells tolerate them: an index of " -3 " gives -3.
        /// </summary>
        private const string SONG = "id=gw-x|song_name=Song X|artist= An Artist |cloud_name=cx|filename=fx|category=2|index=7|progress=3|divovez=250|priority=1";
        /// <summary>
        /// SONG as it should look after import, keyed by field name instead of column name.
        /// LineThreshold is left out, so a case where that cell fails expects a new record's value,
        /// 0.
        /// </summary>
        private const string SONG_FIELDS = "Id=gw-x|SongName=Song X|Artist= An Artist |CloudName=cx|FileName=fx|SongCategory=2|Index=7|ProgressRequirement=3|Divovez=250|Priority=1";
        private const string SPEED = "song_id=gw-x|time_occur=1.5|duration=0.25|start_value=9999|end_value=2|curve_type=1";
        /// <summary>
        /// Lacks the line column, a colon-separated list. Leaving the column out fails the import,
        /// while an empty cell gives an empty list and unreadable items are skipped: "1:x:3"
        /// becomes 1 and 3.
        /// </summary>
        private const string TRANS = "song_id=gw-x|time_occur=4|duration=1|start_pos=-2|end_pos=2|curve_type=0";
        /// <summary>
        /// Ends before position and rotation, which are read last and in that order. A vector needs
        /// three readable numbers, or the import stops with that field untouched; a fourth is
        /// ignored, so "1:2:3:4" gives 1:2:3.
        /// </summary>
        private const string CAM = "song_id=gw-x|time_occur=3|duration=2|curve_type=2";

        /// <summary>
        /// record, row as column=cell pairs split by "|", expected result, expected fields as field=value pairs.
        /// Fields not listed must keep a new record's value.
        /// </summary>
        public static TheoryData<string, string, bool, string> Cases => new()
        {
            { "song", SONG + "|line_threshold=1.5", true, SONG_FIELDS + "|LineThreshold=1.5" },
            { "song", SONG + "|line_threshold=1.5|extra=ignored", true, SONG_FIELDS + "|LineThreshold=1.5" },
            { "song", SONG, false, SONG_FIELDS }, // no line_threshold: everything else set
            { "song", "id=gw-x|song_name=S|artist=A|cloud_name=c|filename=f|category=100|index= -3 |progress=+4|divovez=0|priority=6\r|line_threshold=2.5\r", true,
                "Id=gw-x|SongName=S|Artist=A|CloudName=c|FileName=f|SongCategory=100|Index=-3|ProgressRequirement=4|Priority=6|LineThreshold=2.5" },
            { "song", "id=gw-x|song_name=S|artist=A|cloud_name=c|filename=f|category=7|index=1.5|progress=1", false,
                "Id=gw-x|SongName=S|Artist=A|CloudName=c|FileName=f|SongCategory=7" },
            { "song", "id=gw-x|song_name=S|artist=A|cloud_name=c|filename=f|category=0|index=99999999999", false,
                "Id=gw-x|SongName=S|Artist=A|CloudName=c|FileName=f" },
            { "song", "id=gw-x|song_name=S|artist=A|cloud_name=c|filename=f|category=0|index=\u0663", false,
                "Id=gw-x|SongName=S|Artist=A|CloudName=c|FileName=f" },
            { "song", "id=gw-x|song_name=S|artist=A|cloud_name=c|filename=f|category=|index=1", false,
                "Id=gw-x|SongName=S|Artist=A|CloudName=c|FileName=f" },
            { "song", "song_name=S|artist=A", false, "" },
            { "song", SONG + "|line_threshold=1e-1", true, SONG_FIELDS + "|LineThreshold=0.1" },
            { "song", SONG + "|line_threshold=-.5", true, SONG_FIELDS + "|LineThreshold=-0.5" },
            { "song", SONG + "|line_threshold=3.", true, SONG_FIELDS + "|LineThreshold=3" },
            { "song", SONG + "|line_threshold=2.5E+1", true, SONG_FIELDS + "|LineThreshold=25" },
            { "song", SONG + "|line_threshold=1,5", false, SONG_FIELDS },
            { "song", SONG + "|line_threshold=1.000,5", false, SONG_FIELDS },
            { "song", SONG + "|line_threshold=0x10", false, SONG_FIELDS },
            { "song", SONG + "|line_threshold=NaN", false, SONG_FIELDS },
            { "song", SONG + "|line_threshold=Infinity", false, SONG_FIELDS },
            { "song", SONG + "|line_threshold=1e40", false, SONG_FIELDS },
            { "song", SONG + "|line_threshold=.", false, SONG_FIELDS },
            { "song", SONG + "|line_threshold=1e", false, SONG_FIELDS },
            { "song", SONG + "|line_threshold=", false, SONG_FIELDS },
            { "song", SONG + "|line_threshold=1 5", false, SONG_FIELDS },

            { "speed", SPEED, true, "SongId=gw-x|TimeOccur=1.5|Duration=0.25|StartValue=9999|EndValue=2|CurveType=1" },
            { "speed", "song_id=gw-x|time_occur=1.25e2|duration=0|start_value=9999.5|end_value=-1|curve_type=5", true,
                "SongId=gw-x|TimeOccur=125|StartValue=9999.5|EndValue=-1|CurveType=5" },
            { "speed", "song_id=gw-x|time_occur=1.5|duration=x", false, "SongId=gw-x|TimeOccur=1.5" },
            { "speed", "time_occur=1.5", false, "" },

            { "transport", TRANS + "|line=0:2:4", true, "SongId=gw-x|TimeOccur=4|Duration=1|StartPosX=-2|EndPosX=2|Lines=0,2,4" },
            { "transport", TRANS + "|line=1:x:3", true, "SongId=gw-x|TimeOccur=4|Duration=1|StartPosX=-2|EndPosX=2|Lines=1,3" },
            { "transport", TRANS + "|line=", true, "SongId=gw-x|TimeOccur=4|Duration=1|StartPosX=-2|EndPosX=2" },
            { "transport", TRANS + "|line= -1 :2::1.5:4\r", true, "SongId=gw-x|TimeOccur=4|Duration=1|StartPosX=-2|EndPosX=2|Lines=-1,2,4" },
            { "transport", TRANS, false, "SongId=gw-x|TimeOccur=4|Duration=1|StartPosX=-2|EndPosX=2" },
            { "transport", "song_id=gw-x|time_occur=4|duration=1|start_pos=-2|end_pos=2,5|curve_type=0|line=1", false, "SongId=gw-x|TimeOccur=4|Duration=1|StartPosX=-2" },

            { "camera", CAM + "|position=0:1.5:-2|rotation=10:0:0", true, "SongId=gw-x|TimeOccur=3|Duration=2|CurveType=2|Position=0:1.5:-2|Rotation=10:0:0" },
            { "camera", CAM + "|position=1:2:3:4|rotation=0:90.5:-45\r", true, "SongId=gw-x|TimeOccur=3|Duration=2|CurveType=2|Position=1:2:3|Rotation=0:90.5:-45" },
            { "camera", CAM + "|position=1:2|rotation=0:0:0", false, "SongId=gw-x|TimeOccur=3|Duration=2|CurveType=2" },
            { "camera", CAM + "|position=1:2:x|rotation=0:0:0", false, "SongId=gw-x|TimeOccur=3|Duration=2|CurveType=2" },
            { "camera", CAM + "|position=1:2:3|rotation=0,5:0:0", false, "SongId=gw-x|TimeOccur=3|Duration=2|CurveType=2|Position=1:2:3" },
            { "camera", CAM + "|position=1:2:3", false, "SongId=gw-x|TimeOccur=3|Duration=2|CurveType=2|Position=1:2:3" },
        };

        /// <summary>
        /// The invariant culture, then two that use a comma as decimal separator. Under de-DE a
        /// culture-bound float parse would take "1.5" as 15, because the dot groups digits there.
        /// </summary>
        private static readonly string[] cultures = { "", "de-DE", "tr-TR" };

        [Theory]
        [MemberData(nameof(Cases))]
        public void ImportReadsEachCellTheSameInEveryLocale(string record, string row, bool ok, string fields)
        {
            // Culture is ambient state, so it is saved here and put back in the finally block even
            // when an assert throws. Otherwise later code on this thread could run under a
            // leftover culture.
            var before = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
            try
            {
                foreach (var culture in cultures)
                {
                    CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(culture);
                    var (result, obj) = Import(record, Row(row));
                    Assert.True(ok == result, $"{record} [{row}] under '{culture}': Import gave {result}");
                    // Starting from a fresh record of the same type means that fields the case
                    // does not list must be unchanged. For "time_occur=1.5|duration=x" only SongId
                    // and TimeOccur may differ from a new speed event. Since the overlay adds
                    // unknown keys, a misspelled field name makes the comparison fail instead of
                    // passing unnoticed.
                    var expected = Describe(Activator.CreateInstance(obj.GetType()));
                    foreach (var (k, v) in Pairs(fields)) expected[k] = v;
                    Assert.Equal(expected, Describe(obj));
                }
            }
            finally
            {
                (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = before;
            }
        }

        [Fact]
        public void NewRecordsStartEmpty()
        {
            // Fields that a failed import never reaches keep such starting values, so a changed
            // default also changes what a partly read record contains.
            Assert.Equal(("", 0f, false), (new SongData().Id, new SongData().LineThreshold, new ChartSpeedEvent().Done));
            Assert.Empty(new ChartTransportEvent().Lines);
            var p = new PlayerData();
            Assert.Empty(p.UnlockedLevels);
            Assert.Empty(p.EndlessLevels);
            Assert.Empty(p.LevelRecords);
        }

        [Fact]
        public void EnumerationsHaveTheirValues()
        {
            // GetValues returns the whole enum, so an added, removed or renumbered member fails
            // here. The song table stores categories as these numbers, so renumbering would change
            // what existing rows mean. Import itself accepts undeclared numbers, such as category
            // 7.
            Assert.Equal(new[] { 0, 1, 2, 100, 999 }, Enum.GetValues<Category>().Select(v => (int)v));
            Assert.Equal(new[] { 0, 1, 2 }, Enum.GetValues<Curve>().Select(v => (int)v));
            Assert.Equal(new[] { 0, 1 }, Enum.GetValues<LevelMode>().Select(v => (int)v));
            Assert.Equal(new[] { 0, 1, 2, 3 }, Enum.GetValues<Medals>().Select(v => (int)v));
            Assert.Equal(new[] { 0, 1, 2 }, Enum.GetValues<GlobalDataCenter.ScreenType>().Select(v => (int)v));
            foreach (var t in new[] { typeof(Category), typeof(Curve), typeof(LevelMode), typeof(Medals), typeof(GlobalDataCenter.ScreenType) })
                Assert.Equal(typeof(int), Enum.GetUnderlyingType(t));
        }

        /// <summary>
        /// Hands back the record even when Import returns false, so the caller can check what was
        /// set before the failure. Tuple items are evaluated left to right, so the import has run
        /// by the time r is taken.
        /// </summary>
        private static (bool, object) Import(string record, Dictionary<string, string> row)
        {
            switch (record)
            {
                case "song": { var r = new SongData(); return (r.Import(row), r); }
                case "speed": { var r = new ChartSpeedEvent(); return (r.Import(row), r); }
                case "transport": { var r = new ChartTransportEvent(); return (r.Import(row), r); }
                case "camera": { var r = new CameraEvent(); return (r.Import(row), r); }
                default: throw new ArgumentException(record);
            }
        }

        /// <summary>
        /// Cuts each piece at its first equals sign, so a value may contain another one, and
        /// "line=" gives an empty cell, which is not the same as a missing column. An empty string
        /// gives no pairs; a piece without an equals sign throws.
        /// </summary>
        private static IEnumerable<(string, string)> Pairs(string s) =>
            s.Length == 0 ? Enumerable.Empty<(string, string)>() : s.Split('|').Select(p => { int i = p.IndexOf('='); return (p[..i], p[(i + 1)..]); });

        /// <summary>
        /// ToDictionary throws on a repeated key, so a column can stand only once in a row.
        /// </summary>
        private static Dictionary<string, string> Row(string s) => Pairs(s).ToDictionary(p => p.Item1, p => p.Item2);

        /// <summary>Every public field as invariant text: numbers shortest round-trip, enums as their number, lists joined by ",", vectors by ":".</summary>
        private static Dictionary<string, string> Describe(object o)
        {
            var d = new Dictionary<string, string>();
            // Reflection brings a public field added later into the comparison without a change
            // here; properties are not covered.
            foreach (var f in o.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                d[f.Name] = Text(f.GetValue(o));
            return d;
        }

        /// <summary>
        /// The order of the arms matters: float, Enum and Vector3 also implement IFormattable, so
        /// the general arm must come after them, or an enum would print its name. Printing the
        /// number also suits undeclared values: a curve type of 5 gives "5". Lists and vectors call
        /// Text again for each part, so a transport list of -1, 2 and 4 gives "-1,2,4".
        /// </summary>
        private static string Text(object v) => v switch
        {
            null => "<null>",
            float f => f.ToString("R", CultureInfo.InvariantCulture),
            Enum e => Convert.ToInt32(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
            Vector3 p => string.Join(":", Text(p.X), Text(p.Y), Text(p.Z)),
            List<int> l => string.Join(",", l.Select(i => Text(i))),
            IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
            _ => v.ToString(),
        };
    }
}
