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

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp");
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            FaultHook?.Invoke(full, Step.TempCreated);
            fs.Write(data);
            FaultHook?.Invoke(full, Step.TempWritten);
            fs.Flush(flushToDisk: true);
        }
        FaultHook?.Invoke(full, Step.TempFlushed);
        File.Move(temp, full, overwrite: true);
        FaultHook?.Invoke(full, Step.Renamed);
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
}
