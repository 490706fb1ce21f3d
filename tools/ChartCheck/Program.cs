using System.Globalization;
using Gw.NoteReader;

namespace Gw.ChartCheck;

public static class Program
{
    public static int Main(string[] args)
    {
        foreach (var file in args)
        {
            var data = File.ReadAllBytes(file);
            var tabs = new List<NoteData>[5];
            foreach (var tab in Enum.GetValues<NoteTab>())
                NoteGeneration.GetNotes(data, tab, (n, _) => tabs[(int)tab] = n, e => Console.Error.WriteLine(e));
            double len = tabs[4].Count > 0 ? tabs[4][^1].timeAppear + tabs[4][^1].duration : 0;
            Console.Write(Path.GetFileNameWithoutExtension(file).PadRight(22));
            foreach (var tab in Enum.GetValues<NoteTab>())
            {
                var s = TabStats.Of(tab, tabs[(int)tab], len);
                Console.Write(string.Format(CultureInfo.InvariantCulture, " | {0,4} {1,5:0.00} {2,4:0.0}", s.Notes, s.PerSecond, s.BusiestPerSecond));
            }
            Console.WriteLine();
        }
        return 0;
    }
}
