/*
 * Splits comma-separated text into string cells and, on request, keys each row's cells by the
 * header row. ToDictionaries builds on ToTable, and both turn an exception, even one from null
 * input, into a logged error and a null result, so callers must test for null. No state is kept
 * between calls.
 */
using System.Text;
using Gw.Engine;
using Glimmerway;

namespace Utils
{
    /// <summary>Turns a shipped comma-separated text into rows, or into one map per row. No quoting.</summary>
    public class CSVParser
    {
        /// <summary>Rows of cells; null on failure.</summary>
        public List<List<string>> ToTable(string csv, bool keepTitleRow, bool quote)
        {
            try
            {
                var table = new List<List<string>>();
                var lines = csv.Split('\n');
                var sb = new StringBuilder();
                for (int i = keepTitleRow ? 0 : 1; i < lines.Length; i++)
                {
                    var cells = lines[i].Split(',');
                    // Skips blank lines, such as the empty piece after a final newline; a line of
                    // bare commas has several cells and is kept.
                    if (cells.Length == 1 && string.IsNullOrWhiteSpace(cells[0])) continue;
                    sb.Clear();
                    for (int c = 0; c < cells.Length; c++)
                    {
                        // Quotes are stripped at the cell's ends only after the split, so a quoted
                        // "a,b" still becomes two cells, a and b.
                        cells[c] = cells[c].Trim('"');
                        sb.Append(cells[c]).Append('|');
                    }
                    Log.Info(sb.ToString());
                    table.Add(new List<string>(cells));
                }
                return table;
            }
            catch (Exception)
            {
                Logger.LogError(this, "Invalid CSV");
                return null;
            }
        }

        /// <summary>One map from column name to cell per row after the header; null on failure.</summary>
        public List<Dictionary<string, string>> ToDictionaries(string csv, bool quote)
        {
            try
            {
                var table = ToTable(csv, true, false);
                if (table == null) throw new FormatException("no table");
                var list = new List<Dictionary<string, string>>();
                // A header alone gives an empty list, not null.
                if (table.Count < 2) return list;
                var header = table[0];
                for (int r = 1; r < table.Count; r++)
                {
                    var row = table[r];
                    var map = new Dictionary<string, string>(StringComparer.Ordinal);
                    for (int j = 0; j < header.Count; j++)
                        map.Add(header[j], row[j]);
                    list.Add(map);
                }
                return list;
            }
            catch (Exception)
            {
                Logger.LogError(this, "Invalid CSV");
                return null;
            }
        }
    }
}
