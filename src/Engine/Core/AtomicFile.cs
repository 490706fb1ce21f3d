using System.Globalization;
using System.Text.RegularExpressions;

namespace Gw.Engine;

/// <summary>
/// Writes a file so that a crash at any point leaves either the old or the new content:
/// write a temporary file beside it, flush it to disk, then rename it over the old one.
/// </summary>
public static class AtomicFile
{
    public enum Step
    {
        TempCreated,
        TempWritten,
        TempFlushed,
        Renamed,
    }

    /// <summary>Test hook: called after each step; throwing from it simulates a crash at that point.</summary>
    // Process-wide, as the writes are: they belong to no game instance (preferences, the data file, any caller's
    // file). A test sets it around a save of its own file and acts on that path only.
    internal static Action<string, Step> FaultHook;

    private static readonly Regex tempName = new(@"^\.(.+)\.(\d{1,10})\.tmp$", RegexOptions.CultureInvariant);

    /// <summary>The temporary file a write of <paramref name="fileName"/> by process <paramref name="pid"/> goes through: ".&lt;name&gt;.&lt;pid&gt;.tmp".</summary>
    public static string TempName(string fileName, int pid) => "." + fileName + "." + pid.ToString(CultureInfo.InvariantCulture) + ".tmp";

    /// <summary>Whether <paramref name="name"/> is such a temporary file: the name it stands for and the writer's process id.</summary>
    public static bool TryParseTempName(string name, out string fileName, out int pid)
    {
        fileName = null;
        pid = 0;
        var m = tempName.Match(name);
        if (!m.Success || !int.TryParse(m.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out pid)) return false;
        fileName = m.Groups[1].Value;
        return true;
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, TempName(Path.GetFileName(full), Environment.ProcessId));
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                FaultHook?.Invoke(full, Step.TempCreated);
                fs.Write(data);
                FaultHook?.Invoke(full, Step.TempWritten);
                fs.Flush(flushToDisk: true);
            }
            FaultHook?.Invoke(full, Step.TempFlushed);
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A write refused (a full disk) leaves the old file and no half-written temporary beside it.
            try { File.Delete(temp); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            throw;
        }
        FaultHook?.Invoke(full, Step.Renamed);
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
}
