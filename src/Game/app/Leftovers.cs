using System.Diagnostics;
using System.Text.RegularExpressions;
using Gw.Engine;

namespace Glimmerway
{
    /// <summary>
    /// Files that an interrupted download or a killed save leaves behind: a download's "&lt;file&gt;.part-xxxxxxxx" and
    /// a save's ".gwsvg.bakf.&lt;pid&gt;.tmp" or ".preferences.json.&lt;pid&gt;.tmp". They are never read; start-up
    /// removes them, and nothing else.
    /// </summary>
    public static class Leftovers
    {
        private static readonly Regex partName = new(@"^.+\.part-[0-9a-f]{8}$", RegexOptions.CultureInvariant);
        private static readonly Regex saveTempName = new(@"^\.(?:gwsvg\.bakf|preferences\.json)\.(\d{1,10})\.tmp$", RegexOptions.CultureInvariant);
        private static readonly Regex preferencesTempName = new(@"^\.preferences\.json\.(\d{1,10})\.tmp$", RegexOptions.CultureInvariant);

        /// <summary>Removes the leftovers directly in the data folder; returns the names removed.</summary>
        public static List<string> Remove(string folder) => Remove(folder, partName, saveTempName);

        /// <summary>Removes only a killed preference save's temporary file from the preferences' own folder.</summary>
        public static List<string> RemovePreferenceTemps(string folder) => Remove(folder, null, preferencesTempName);

        private static List<string> Remove(string folder, Regex part, Regex saveTemp)
        {
            var removed = new List<string>();
            string[] files;
            try
            {
                if (!Directory.Exists(folder)) return removed;
                files = Directory.GetFiles(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"leftovers not looked for in {folder}: {e.Message}");
                return removed;
            }
            foreach (var file in files)
            {
                var name = Path.GetFileName(file);
                bool match = part != null && part.IsMatch(name);
                if (!match)
                {
                    var m = saveTemp.Match(name);
                    // A save in progress in another running game keeps its temporary file.
                    match = m.Success && !IsRunning(m.Groups[1].Value);
                }
                if (!match) continue;
                try
                {
                    File.Delete(file);
                    removed.Add(name);
                    Log.Info($"removed the leftover {name}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"the leftover {name} could not be removed: {e.Message}");
                }
            }
            return removed;
        }

        private static bool IsRunning(string pidText)
        {
            if (!int.TryParse(pidText, out int pid) || pid <= 0) return false;
            if (pid == Environment.ProcessId) return false;
            try
            {
                using var p = Process.GetProcessById(pid);
                return !p.HasExited;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                return false;
            }
        }
    }
}
