namespace Gw.Engine;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Assert = 3,
}

public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>A sink that takes only some lines (a console that shows warnings, errors and notices).</summary>
public interface IFilteredLogSink : ILogSink
{
    /// <summary><paramref name="notice"/>: an information line worth showing by default (start-up, where things are).</summary>
    bool Accepts(LogLevel level, bool notice);
}

/// <summary>The engine log of the current game; lines go to every sink of that game.</summary>
public static class Log
{
    public static void Info(string text) => Write(LogLevel.Info, text);
    /// <summary>An information line that a quiet console shows too: one of the few start-up lines that matter.</summary>
    public static void Notice(string text)
    {
        var game = GameInstance.Current;
        if (game != null) game.Logs.Write(LogLevel.Info, text, notice: true);
        else Console.Error.WriteLine(text);
    }
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Assert(string text) => Write(LogLevel.Assert, text);

    public static void Write(LogLevel level, string text)
    {
        var game = GameInstance.Current;
        if (game != null) game.Logs.Write(level, text);
        else Console.Error.WriteLine(Format(level, text));
    }

    internal static string Format(LogLevel level, string text) => level switch
    {
        LogLevel.Info => text,
        LogLevel.Warning => "warning: " + text,
        LogLevel.Error => "error: " + text,
        _ => "assert: " + text,
    };
}

/// <summary>Fans log lines out to the sinks; keeps the last lines in memory for tests.</summary>
public sealed class LogHub
{
    private readonly List<ILogSink> sinks = new();
    private readonly object gate = new();
    public readonly List<(LogLevel level, string text)> Recent = new();
    public int RecentCapacity = 20000;
    public LogLevel MinimumLevel = LogLevel.Info;

    public void Add(ILogSink sink) { lock (gate) sinks.Add(sink); }

    public void Write(LogLevel level, string text) => Write(level, text, false);

    public void Write(LogLevel level, string text, bool notice)
    {
        lock (gate)
        {
            if (Recent.Count >= RecentCapacity) Recent.RemoveRange(0, RecentCapacity / 2);
            Recent.Add((level, text));
            if (level < MinimumLevel) return;
            foreach (var s in sinks)
            {
                if (s is IFilteredLogSink f && !f.Accepts(level, notice)) continue;
                try { s.Write(level, text); }
                catch { /* a broken sink must not break the game */ }
            }
        }
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (gate) return Recent.Any(r => r.text == text && (level == null || r.level == level));
    }

    public int Count(string text)
    {
        lock (gate) return Recent.Count(r => r.text == text);
    }

    public void Close()
    {
        lock (gate)
            foreach (var s in sinks)
                if (s is IDisposable d)
                {
                    try { d.Dispose(); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { /* the game ends all the same */ }
                }
    }
}

/// <summary>Log lines on standard error; a line never starts with '{' so standard output stays JSON-only.</summary>
public sealed class ConsoleLogSink : IFilteredLogSink
{
    private readonly TextWriter output;

    /// <summary>Every line (otherwise only warnings, errors and notices).</summary>
    public bool Verbose = true;

    public ConsoleLogSink(TextWriter output = null) { this.output = output; }

    public bool Accepts(LogLevel level, bool notice) => Verbose || notice || level >= LogLevel.Warning;

    public void Write(LogLevel level, string text)
    {
        var line = Log.Format(level, text);
        if (line.StartsWith('{')) line = " " + line;
        (output ?? Console.Error).WriteLine(line);
    }
}

/// <summary>
/// The log file. Lines go straight to the file, unbuffered, so that nothing is left to flush at the end; a file that
/// refuses a line (a full disk, a folder gone) ends the file's log there, with one line on standard error, and
/// never reaches the game.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly string path;
    private readonly TextWriter errors;
    private FileStream file;
    private bool quiet;

    /// <param name="errors">where the one line about a file that stopped taking lines goes (standard error by default)</param>
    public FileLogSink(string path, TextWriter errors = null)
    {
        this.path = path;
        this.errors = errors;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
    }

    /// <summary>Whether the file stopped taking lines.</summary>
    public bool Quiet
    {
        get { lock (gate) return quiet; }
    }

    public void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            if (quiet || file == null) return;
            var line = System.Text.Encoding.UTF8.GetBytes($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {Log.Format(level, text)}\n");
            try
            {
                file.Write(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                quiet = true;
                try
                {
                    (errors ?? Console.Error).WriteLine($"Glimmerway: the log file {path} cannot be written ({e.Message}); it stops here");
                }
                catch (IOException)
                {
                }
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                file?.Dispose();
            }
            catch (IOException)
            {
                // Nothing is buffered: there is nothing to lose here.
            }
            file = null;
        }
    }
}
