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

        /// <summary>The cell of a column, or false when the row has no such column.</summary>
        public static bool TryCell(Dictionary<string, string> data, string column, out string cell)
        {
            cell = null;
            return data != null && data.TryGetValue(column, out cell) && cell != null;
        }

        public static bool TryIntColumn(Dictionary<string, string> data, string column, out int value)
        {
            value = 0;
            return TryCell(data, column, out var cell) && TryInt(cell, out value);
        }

        public static bool TryFloatColumn(Dictionary<string, string> data, string column, out float value)
        {
            value = 0;
            return TryCell(data, column, out var cell) && TryFloat(cell, out value);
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
