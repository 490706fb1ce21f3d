/*
 * Command-line entry point that runs the content server until it is told to stop. Main reads the
 * options, resolves the content folder with FindRoot, starts the host and then waits on a task
 * that Ctrl+C or SIGTERM completes, after which the host is disposed. The exit code is 0 after a
 * normal stop or help, 1 when the server can't start and 2 for bad arguments.
 */
using System.Runtime.InteropServices;

namespace Gw.ContentServer;

public static class Program
{
    const string USAGE = "usage: ContentServer [--root DIR] [--port N] [--host ADDRESS] [--events FILE]\n" +
        "  serves DIR (default: content) read-only at http://ADDRESS:N/Glimmerway/ (default 127.0.0.1:8080)\n" +
        "  --events FILE: also collect analytics events POSTed to http://ADDRESS:N/Glimmerway/events into FILE (one JSON line each)";

    public static async Task<int> Main(string[] args)
    {
        string root = "content", host = "127.0.0.1", events = null;
        int port = 8080;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value isn't read again as an option. With
            // "--port" as the last argument it throws, and the catch below prints the usage.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            try
            {
                switch (a)
                {
                    case "--root": root = Next(); break;
                    case "--host": host = Next(); break;
                    case "--events": events = Next(); break;
                    case "--port":
                        if (!int.TryParse(Next(), out port) || port < 0 || port > 65535) throw new ArgumentException("--port takes 0 to 65535");
                        break;
                    case "-h" or "--help": Console.WriteLine(USAGE); return 0;
                    default: throw new ArgumentException($"unknown option {a}");
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(USAGE);
                return 2;
            }
        }

        ContentServerHost server;
        try
        {
            // FindRoot runs inside the try too, so its I/O errors also end in a short message and
            // exit code 1. Exception types not listed in the filter pass through.
            server = await ContentServerHost.StartAsync(FindRoot(root), port, host, eventsFile: events);
        }
        catch (Exception e) when (e is DirectoryNotFoundException or IOException or ArgumentException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"cannot start the content server: {e.Message}");
            return 1;
        }
        await using (server)
        {
            var done = new TaskCompletionSource();
            // Cancelling the default action keeps the process alive long enough to dispose the
            // server. TrySetResult tolerates a second signal, where SetResult would throw.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(); });
            Console.WriteLine($"Serving {server.Root} at {server.BaseUrl} (Ctrl+C to stop)");
            if (server.Events != null)
                Console.WriteLine($"Collecting analytics events at {server.EventsUrl} into {server.Events.FilePath} ({server.Events.Stored} stored so far)");
            await done.Task;
        }
        return 0;
    }

    /// <summary>
    /// A relative root is looked up from the current folder, then from the repository root above it
    /// (`dotnet run --project` starts the program in the project's folder).
    /// </summary>
    static string FindRoot(string root)
    {
        // An existing folder under the current one wins over the one beside the solution file.
        if (Path.IsPathRooted(root) || Directory.Exists(root)) return root;
        // The nearest folder upwards that holds the solution file ends the search, whether or not
        // it contains root. Started in /repo/src/ContentServer with the solution in /repo,
        // "content" becomes /repo/content if that exists; otherwise the name is returned
        // unchanged.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Glimmerway.sln")))
                return Directory.Exists(Path.Combine(d.FullName, root)) ? Path.Combine(d.FullName, root) : root;
        return root;
    }
}
