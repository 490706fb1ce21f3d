using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Gw.ContentServer;

/// <summary>
/// A read-only HTTP file server for the song content: Kestrel on one address, files of one folder
/// under the base path "/Glimmerway/". Quiet: it writes nothing to the console.
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    public const string BASE_PATH = "/Glimmerway/";
    /// <summary>Connections served at once; more are refused (closed at once) so that descriptors never run out.</summary>
    public const int DEFAULT_MAX_CONNECTIONS = 512;
    /// <summary>A client has this long to send its request head; an idle or dripping one is dropped after it.</summary>
    public static readonly TimeSpan REQUEST_HEADERS_TIMEOUT = TimeSpan.FromSeconds(10);

    readonly WebApplication app;
    IEventStore ownStore;
    bool stopped;

    /// <summary>The base address of the content, ending in "/", e.g. "http://127.0.0.1:41234/Glimmerway/".</summary>
    public string BaseUrl { get; }
    public int Port { get; }
    /// <summary>The served folder, with links resolved.</summary>
    public string Root { get; }
    /// <summary>The analytics collector, when the server collects.</summary>
    public EventCollector Events { get; private init; }
    /// <summary>The maker's dashboard over the collected events, when they are in a database.</summary>
    public Dashboard Dashboard { get; private init; }
    public string DashboardUrl => BaseUrl + "dashboard";
    /// <summary>The collector's address (whether or not this server collects).</summary>
    public string EventsUrl => BaseUrl + "events";

    ContentServerHost(WebApplication app, string root, string host, int port)
    {
        this.app = app;
        Root = root;
        Port = port;
        string h = IPAddress.TryParse(host, out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{host}]" : host;
        BaseUrl = $"http://{h}:{port}{BASE_PATH}";
    }

    /// <summary>Starts serving <paramref name="root"/> on <paramref name="host"/>:<paramref name="port"/> (0 picks a free port).</summary>
    /// <param name="eventsFile">where the analytics collector stores events (a SQLite file, a .jsonl file or a postgres://
    /// address; <see cref="EventStores.OpenAsync"/>); null answers its address with 404</param>
    /// <param name="maxConnections">connections served at once; more are closed at once</param>
    /// <param name="eventStore">a store to collect into instead of <paramref name="eventsFile"/> (the caller keeps it)</param>
    /// <param name="dashboardToken">the dashboard's token, needed when the server listens on more than loopback</param>
    public static async Task<ContentServerHost> StartAsync(string root, int port = 0, string host = "127.0.0.1", CancellationToken ct = default, string eventsFile = null,
        int maxConnections = DEFAULT_MAX_CONNECTIONS, IEventStore eventStore = null, string dashboardToken = null, Action<string> warn = null)
    {
        if (maxConnections < 1) throw new ArgumentOutOfRangeException(nameof(maxConnections));
        if (string.IsNullOrWhiteSpace(root)) throw new ArgumentException("root folder is required", nameof(root));
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"content folder not found: {root}");
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port));
        string realRoot = PathGuard.RealPath(Path.GetFullPath(root));
        var addresses = await ResolveAsync(host, ct);

        IEventStore owned = null;
        if (eventStore == null && eventsFile != null) eventStore = owned = await EventStores.OpenAsync(eventsFile, ct);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = realRoot });
        builder.Logging.ClearProviders();
        // Signals belong to the program that embeds the server (the game quits on Ctrl+C), not to the server's host.
        builder.Services.AddSingleton<IHostLifetime, NoSignalLifetime>();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxConcurrentConnections = maxConnections;
            k.Limits.MaxConcurrentUpgradedConnections = maxConnections;
            k.Limits.RequestHeadersTimeout = REQUEST_HEADERS_TIMEOUT;
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            foreach (var a in addresses) k.Listen(a, port);
        });
        var app = builder.Build();
        var files = new FileEndpoint(realRoot);
        var events = eventStore != null ? new EventCollector(eventStore, warn) : null;
        bool loopbackOnly = addresses.All(IPAddress.IsLoopback);
        var dashboard = eventStore is SqlEventStore sql ? new Dashboard(sql, loopbackOnly, dashboardToken) : null;
        app.Run(ctx =>
        {
            if (Dashboard.IsDashboardPath(ctx)) return dashboard != null ? dashboard.HandleAsync(ctx) : NotFound(ctx);
            if (!EventCollector.IsEventsPath(ctx)) return files.HandleAsync(ctx);
            if (events != null) return events.HandleAsync(ctx);
            return NotFound(ctx);
        });
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            if (owned != null) await owned.DisposeAsync();
            throw;
        }

        int actual = port;
        var feature = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        foreach (string a in feature?.Addresses ?? Array.Empty<string>())
        {
            int colon = a.LastIndexOf(':');
            if (colon > 0 && int.TryParse(a[(colon + 1)..].TrimEnd('/'), out int p)) { actual = p; break; }
        }
        return new ContentServerHost(app, realRoot, addresses.Length == 1 ? addresses[0].ToString() : host, actual)
        {
            Events = events, Dashboard = dashboard, ownStore = owned,
        };
    }

    static Task NotFound(HttpContext ctx)
    {
        ctx.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    static async Task<IPAddress[]> ResolveAsync(string host, CancellationToken ct)
    {
        if (IPAddress.TryParse(host, out var ip)) return new[] { ip };
        if (host == "localhost") return new[] { IPAddress.Loopback };
        var found = await Dns.GetHostAddressesAsync(host, ct);
        if (found.Length == 0) throw new ArgumentException($"cannot resolve host '{host}'", nameof(host));
        return new[] { found[0] };
    }

    public async Task StopAsync()
    {
        if (stopped) return;
        stopped = true;
        await app.StopAsync();
        if (ownStore != null) await ownStore.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>A host lifetime that leaves the process's signals alone.</summary>
sealed class NoSignalLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
