namespace Gw.NoteReader;

/// <summary>
/// Reads a shipped score through every difficulty on a background thread at start-up. The reader's first run
/// compiled its code on the main thread, and code for the reader's own value types (lists of notes and tempo
/// changes, their sorts) cannot be compiled ahead except by running it: 30-55 ms of the frame that opened the first
/// song's loading screen. Once per process, as compiled code is.
/// </summary>
public static class ReaderWarmUp
{
    private static readonly object gate = new();
    private static Task task;

    /// <summary>Starts reading the first score in <paramref name="folder"/> (none there: nothing to do).</summary>
    public static Task Start(string folder)
    {
        lock (gate)
        {
            return task ??= Task.Factory.StartNew(() => Run(folder), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    private static void Run(string folder)
    {
        string file;
        try { file = Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*.bin").Order(StringComparer.Ordinal).FirstOrDefault() : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        if (file == null) return;
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        // The result is not wanted, nor a fault (the real read says it where it matters).
        foreach (var tab in Enum.GetValues<NoteTab>()) NoteGeneration.GetNotes(data, tab, null, null);
    }
}
