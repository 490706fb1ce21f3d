using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;
using Xunit;

namespace Gw.ContentServer.Tests;

/// <summary>
/// A private PostgreSQL server from Debian's postgresql package: its own data folder and a free loopback port, run
/// as the postgres user when the tests run as root (initdb refuses root). Stoppable and startable again.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    public static readonly string BinDir = FindBinDir();
    public static bool Available => BinDir != null;

    readonly string dir;
    readonly bool asPostgres = Environment.UserName == "root";
    int databases;

    public int Port { get; private set; }
    public string Url(string database) => $"postgres://postgres@127.0.0.1:{Port}/{database}";

    public PostgresServer()
    {
        if (!Available) throw new InvalidOperationException("PostgreSQL's programs are not installed (Debian: apt-get install postgresql)");
        dir = Path.Combine(Path.GetTempPath(), "gw-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (asPostgres) Run("chown", "postgres:postgres", dir);
        Pg("initdb", "-D", Data, "-U", "postgres", "-A", "trust", "--no-sync", "-E", "UTF8");
        // A free port can be taken by another program before the server binds it: then another one.
        for (int attempt = 1; ; attempt++)
        {
            Port = FreePort();
            try
            {
                Start();
                break;
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
            }
        }
    }

    string Data => Path.Combine(dir, "data");

    static string FindBinDir()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root).Select(d => Path.Combine(d, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb")))
            .OrderByDescending(b => b, StringComparer.Ordinal).FirstOrDefault();
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Start() => Pg("pg_ctl", "-D", Data, "-l", Path.Combine(dir, "log"), "-w", "-t", "120", "start",
        "-o", $"-p {Port} -k {dir} -c listen_addresses=127.0.0.1 -c fsync=off");

    public void Stop() => Pg("pg_ctl", "-D", Data, "-m", "fast", "-w", "-t", "120", "stop");

    /// <summary>A fresh, empty database on this server; its postgres:// address.</summary>
    public string NewDatabase()
    {
        string name = "gw" + Interlocked.Increment(ref databases) + "_" + Guid.NewGuid().ToString("N")[..8];
        using var conn = new NpgsqlConnection($"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Pooling=false");
        conn.Open();
        using var c = new NpgsqlCommand($"CREATE DATABASE {name}", conn);
        c.ExecuteNonQuery();
        return Url(name);
    }

    void Pg(string program, params string[] args)
    {
        string exe = Path.Combine(BinDir, program);
        if (asPostgres) Run("runuser", new[] { "-u", "postgres", "--", exe }.Concat(args).ToArray());
        else Run(exe, args);
    }

    void Run(string exe, params string[] args)
    {
        // In the server's own folder: the postgres user may not be let into the tests' folder.
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)} failed ({p.ExitCode}): {error}{output.Result}");
    }

    public void Dispose()
    {
        try { Stop(); } catch (InvalidOperationException) { }
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A test over a real PostgreSQL server; skipped where its programs are not installed.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!PostgresServer.Available) Skip = "PostgreSQL is not installed (Debian: apt-get install postgresql)";
    }
}

[CollectionDefinition(NAME)]
public sealed class PostgresCollection : ICollectionFixture<PostgresHolder>
{
    public const string NAME = "postgres";
}

/// <summary>One server for the tests that share it, started on first use.</summary>
public sealed class PostgresHolder : IDisposable
{
    readonly Lazy<PostgresServer> server = new(() => new PostgresServer());
    public PostgresServer Server => server.Value;

    public void Dispose()
    {
        if (server.IsValueCreated) server.Value.Dispose();
    }
}
