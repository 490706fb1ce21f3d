using System.Diagnostics;
using System.Text.RegularExpressions;
using Gw.Engine;

namespace Glimmerway
{
    /// <summary>
    /// Every temporary file the game writes in its data folder, in one list, and the start-up sweep that removes
    /// what a killed or failed write left behind. They are never read; nothing else is removed.
    /// </summary>
    public static class Leftovers
    {
        /// <summary>How long a temporary without a writer's process id must lie unwritten before it is a leftover.</summary>
        public static readonly TimeSpan STALE_AFTER = TimeSpan.FromMinutes(1);

        /// <summary>The files the game writes through <see cref="AtomicFile"/> (".&lt;name&gt;.&lt;pid&gt;.tmp" beside each).</summary>
        private static readonly Regex atomicTargets = new(
            @"^(?:gwsvg\.bakf" +                    // the progress (DataStore)
            @"|preferences\.json" +                 // the preference store
            @"|analytics-install\.json" +           // the install id and reserved sequence numbers (AnalyticsOutbox)
            @"|analytics-outbox\.jsonl" +           // the outbox, when compacted (AnalyticsOutbox)
            @"|your-songs\.json" +                  // the list of the player's songs (SongImporter)
            @"|my-[0-9a-f]{16}\.bin" +              // an imported score (SongImporter)
            @"|" + PROBE + @")$", RegexOptions.CultureInvariant);

        /// <summary>The data folder's check at start-up: an empty file made and removed (".glimmerway-probe.&lt;pid&gt;.tmp").</summary>
        public const string PROBE = "glimmerway-probe";

        // Temporaries with no writer's id in their name: removed once nothing has written them for a while, so that
        // a render or a copy of another game running on the same folder is left alone.
        private static readonly Regex partName = new(@"^.+\.part-[0-9a-f]{8}$", RegexOptions.CultureInvariant);       // a download (DownloadHelper)
        private static readonly Regex copyingName = new(@"^.+\.copying$", RegexOptions.CultureInvariant);            // a shipped song or an imported song's music being copied in
        private static readonly Regex renderingName = new(@"^my-[0-9a-f]{16}\.wav\.rendering$", RegexOptions.CultureInvariant); // a score's music being rendered (ScoreSynth)

        /// <summary>The folders of the data folder the game downloads into (besides the data folder itself).</summary>
        private static readonly string[] downloadFolders = { PreviewClips.FOLDER, "ads" };

        /// <summary>Where a copy into <paramref name="target"/> goes first.</summary>
        public static string CopyingPath(string target) => target + ".copying";

        /// <summary>Removes the leftovers in the data folder (and its download folders); returns the names removed.</summary>
        public static List<string> Remove(string folder)
        {
            var removed = Remove(folder, atomic: true, others: true);
            foreach (var sub in downloadFolders) removed.AddRange(Remove(Path.Combine(folder, sub), atomic: false, others: true));
            return removed;
        }

        /// <summary>Removes only a killed preference save's temporary file from the preferences' own folder.</summary>
        public static List<string> RemovePreferenceTemps(string folder) => Remove(folder, atomic: true, others: false, onlyTarget: "preferences.json");

        /// <summary>Whether <paramref name="name"/> is one of the game's temporary names.</summary>
        public static bool IsTemporaryName(string name) =>
            (AtomicFile.TryParseTempName(name, out var target, out _) && atomicTargets.IsMatch(target))
            || partName.IsMatch(name) || copyingName.IsMatch(name) || renderingName.IsMatch(name);

        private static List<string> Remove(string folder, bool atomic, bool others, string onlyTarget = null)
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
            var now = DateTime.UtcNow;
            foreach (var file in files)
            {
                var name = Path.GetFileName(file);
                bool match = false;
                if (atomic && AtomicFile.TryParseTempName(name, out var target, out int pid)
                    && (onlyTarget == null ? atomicTargets.IsMatch(target) : target == onlyTarget))
                {
                    // A save in progress in another running game keeps its temporary file.
                    match = !IsRunning(pid);
                }
                else if (others && partName.IsMatch(name)) match = true;
                else if (others && (copyingName.IsMatch(name) || renderingName.IsMatch(name))) match = Stale(file, now);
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

        private static bool Stale(string file, DateTime now)
        {
            try
            {
                return now - File.GetLastWriteTimeUtc(file) >= STALE_AFTER;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        private static bool IsRunning(int pid)
        {
            if (pid <= 0) return false;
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
