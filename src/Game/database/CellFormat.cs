using System.Globalization;
using System.Numerics;

namespace Database.Objects
{
    /// <summary>
    /// Reads the cells of the shipped tables, the same on every machine whatever its locale.
    /// A decimal integer is an optional sign and ASCII digits; a decimal number may add a "." point
    /// (digits on at least one side) and an exponent. Both may be surrounded by white space
    /// (space, tab, CR, LF, VT, FF), so the CR that a CR LF file leaves on a row's last cell is accepted.
    /// Rejected: thousands separators and "," points ("1,5"), hex, "NaN", "Infinity", and values that
    /// do not fit (an integer beyond 32 bits, a number beyond the float range).
    /// </summary>
    internal static class CellFormat
    {
        private static bool IsSpace(char c) => c == ' ' || (c >= '\t' && c <= '\r');
        private static bool IsDigit(char c) => c >= '0' && c <= '9';

        private static ReadOnlySpan<char> Trim(string cell)
        {
            var s = cell.AsSpan();
            int a = 0, b = s.Length;
            while (a < b && IsSpace(s[a])) a++;
            while (b > a && IsSpace(s[b - 1])) b--;
            return s[a..b];
        }

        private static int SkipDigits(ReadOnlySpan<char> s, int i)
        {
            while (i < s.Length && IsDigit(s[i])) i++;
            return i;
        }

        public static bool TryInt(string cell, out int value)
        {
            value = 0;
            if (cell == null) return false;
            var s = Trim(cell);
            int i = 0;
            if (i < s.Length && (s[i] == '+' || s[i] == '-')) i++;
            int digitsEnd = SkipDigits(s, i);
            if (digitsEnd == i || digitsEnd != s.Length) return false;
            return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
        }

        public static bool TryFloat(string cell, out float value)
        {
            value = 0;
            if (cell == null) return false;
            var s = Trim(cell);
            int i = 0;
            if (i < s.Length && (s[i] == '+' || s[i] == '-')) i++;
            int intEnd = SkipDigits(s, i);
            int digits = intEnd - i;
            i = intEnd;
            if (i < s.Length && s[i] == '.')
            {
                int fracEnd = SkipDigits(s, i + 1);
                digits += fracEnd - (i + 1);
                i = fracEnd;
            }
            if (digits == 0) return false;
            if (i < s.Length && (s[i] == 'e' || s[i] == 'E'))
            {
                int j = i + 1;
                if (j < s.Length && (s[j] == '+' || s[j] == '-')) j++;
                int expEnd = SkipDigits(s, j);
                if (expEnd == j) return false;
                i = expEnd;
            }
            if (i != s.Length) return false;
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return false;
            return float.IsFinite(value);
        }

        // Column readers for Import: each stores its field only when the column is present and readable,
        // so a chain joined by && stops at the first failing column and leaves the later fields as they were.

        private delegate bool Parser<T>(string cell, out T value);

        private static bool Read<T>(Dictionary<string, string> data, string column, Parser<T> parse, ref T field)
        {
            if (data == null || !data.TryGetValue(column, out var cell) || cell == null || !parse(cell, out var v)) return false;
            field = v;
            return true;
        }

        private static bool AsIs(string cell, out string value)
        {
            value = cell;
            return true;
        }

        public static bool Text(Dictionary<string, string> data, string column, ref string field) => Read(data, column, AsIs, ref field);

        public static bool Int(Dictionary<string, string> data, string column, ref int field) => Read(data, column, TryInt, ref field);

        public static bool Float(Dictionary<string, string> data, string column, ref float field) => Read(data, column, TryFloat, ref field);

        public static bool Vector(Dictionary<string, string> data, string column, ref Vector3 field) => Read(data, column, TryVector, ref field);

        /// <summary>An enumeration column holds its number; a number outside the listed values is kept as is.</summary>
        public static bool Enum<T>(Dictionary<string, string> data, string column, ref T field) where T : struct, System.Enum
        {
            int v = 0;
            if (!Int(data, column, ref v)) return false;
            field = (T)System.Enum.ToObject(typeof(T), v);
            return true;
        }

        /// <summary>Fails only when the column is absent.</summary>
        public static bool IntList(Dictionary<string, string> data, string column, List<int> into)
        {
            string cell = null;
            if (!Text(data, column, ref cell)) return false;
            into.AddRange(IntList(cell));
            return true;
        }

        /// <summary>Integers separated by ":"; pieces that are not integers (empty ones too) are left out.</summary>
        public static List<int> IntList(string cell)
        {
            var list = new List<int>();
            foreach (var piece in cell.Split(':'))
                if (TryInt(piece, out int v)) list.Add(v);
            return list;
        }

        /// <summary>"x:y:z"; pieces beyond the third are ignored; fewer than three, or one not a number, fails.</summary>
        public static bool TryVector(string cell, out Vector3 value)
        {
            value = default;
            var pieces = cell.Split(':');
            if (pieces.Length < 3) return false;
            if (!TryFloat(pieces[0], out float x) || !TryFloat(pieces[1], out float y) || !TryFloat(pieces[2], out float z)) return false;
            value = new Vector3(x, y, z);
            return true;
        }
    }
}
