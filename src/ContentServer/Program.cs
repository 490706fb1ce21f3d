using System.Runtime.InteropServices;

namespace Gw.ContentServer;

public static class Program
{
    const string USAGE = "usage: ContentServer [--root DIR] [--port N] [--host ADDRESS] [--events STORE] [--export FILE]\n" +
        "  serves DIR (default: content) read-only at http://ADDRESS:N/Glimmerway/ (default 127.0.0.1:8080)\n" +
        "  --events STORE: also collect analytics events POSTed to http://ADDRESS:N/Glimmerway/events into STORE: a SQLite\n" +
        "    file (FILE.db), a PostgreSQL database (postgres://user:password@host:port/database) or a JSON-lines file\n" +
        "    (FILE.jsonl); without --events, the store named by " + EventStores.ENVIRONMENT_VARIABLE + ", if set.\n" +
        "    A database store also serves the dashboard at http://ADDRESS:N/Glimmerway/dashboard (beyond loopback it\n" +
        "    needs the token in " + Dashboard.TOKEN_VARIABLE + ")\n" +
        "  --export FILE: write every stored event of STORE to FILE, one JSON line each, and exit";

    public static async Task<int> Main(string[] args)
    {
        string root = "content", host = "127.0.0.1", events = null, export = null;
        int port = 8080;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            try
            {
                switch (a)
                {
                    case "--root": root = Next(); break;
                    case "--host": host = Next(); break;
                    case "--events": events = Next(); break;
                    case "--export": export = Next(); break;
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

        events ??= Environment.GetEnvironmentVariable(EventStores.ENVIRONMENT_VARIABLE) is { Length: > 0 } fromEnv ? fromEnv : null;
        if (export != null)
        {
            if (events == null)
            {
                Console.Error.WriteLine("--export needs the store to export: --events STORE");
                return 2;
            }
            return await ExportAsync(events, export);
        }

        ContentServerHost server;
        try
        {
            server = await ContentServerHost.StartAsync(FindRoot(root), port, host, eventsFile: events,
                dashboardToken: Environment.GetEnvironmentVariable(Dashboard.TOKEN_VARIABLE), warn: m => Console.Error.WriteLine(m));
        }
        catch (Exception e) when (e is DirectoryNotFoundException or IOException or ArgumentException or UnauthorizedAccessException
                                       or System.Net.Sockets.SocketException or System.Data.Common.DbException or TimeoutException)
        {
            Console.Error.WriteLine($"cannot start the content server: {e.Message}");
            return 1;
        }
        await using (server)
        {
            var done = new TaskCompletionSource();
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(); });
            Console.WriteLine($"Serving {server.Root} at {server.BaseUrl} (Ctrl+C to stop)");
            if (server.Events != null)
                Console.WriteLine($"Collecting analytics events at {server.EventsUrl} into {server.Events.Store.Description} ({await server.Events.Store.CountAsync()} stored so far)");
            if (server.Dashboard != null) Console.WriteLine($"Dashboard at {server.DashboardUrl}");
            await done.Task;
        }
        return 0;
    }

    static async Task<int> ExportAsync(string events, string file)
    {
        // An export reads a store; it never makes an empty one where the name was mistyped.
        if (!EventStores.IsPostgres(events) && !File.Exists(events))
        {
            Console.Error.WriteLine($"cannot export the events: no such store: {events}");
            return 1;
        }
        try
        {
            await using var store = await EventStores.OpenAsync(events);
            string full = Path.GetFullPath(file), temp = full + ".part";
            await using (var w = new StreamWriter(temp, false, new System.Text.UTF8Encoding(false)))
                await store.ExportAsync(w);
            File.Move(temp, full, overwrite: true);
            Console.WriteLine($"Exported {await store.CountAsync()} events of {store.Description} to {full}");
            return 0;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or System.Data.Common.DbException or TimeoutException)
        {
            Console.Error.WriteLine($"cannot export the events: {e.Message}");
            return 1;
        }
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
