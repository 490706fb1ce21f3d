using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Gw.EventGen;
using Xunit;

namespace Gw.ContentServer.Tests;

/// <summary>Debian's Chromium, headless, with a fresh profile; every request that would leave the machine fails.</summary>
public static class Chromium
{
    public const string PROGRAM = "/usr/bin/chromium";
    public static bool Available => File.Exists(PROGRAM);

    /// <summary>Runs Chromium on <paramref name="url"/> until the page is idle (virtual time); returns what it printed.</summary>
    public static string Run(string url, string profile, params string[] extra)
    {
        var psi = new ProcessStartInfo(PROGRAM) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] args =
        [
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile,
            // Nothing reaches another host: names do not resolve (but loopback's), and addresses go to a proxy that is not there.
            "--host-resolver-rules=MAP * ~NOTFOUND , EXCLUDE 127.0.0.1",
            $"--proxy-server=http://127.0.0.1:{ClosedPort()}",
            "--window-size=1400,3600", "--hide-scrollbars", "--virtual-time-budget=20000",
        ];
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Chromium's sandbox refuses to run as root.
        if (Environment.UserName == "root") psi.ArgumentList.Add("--no-sandbox");
        foreach (var a in extra) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(url);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("chromium did not finish: " + err.Result);
        }
        return output;
    }

    static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static string BodyAttribute(string dom, string name)
    {
        var body = Regex.Match(dom, "<body[^>]*>");
        var m = Regex.Match(body.Value, $"{name}=\"([^\"]*)\"");
        return m.Success ? m.Groups[1].Value : null;
    }
}

public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (!Chromium.Available) Skip = "Chromium is not installed (Debian: apt-get install chromium)";
    }
}

public sealed class DashboardBrowserTests : IAsyncLifetime
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "gw-browser-" + Guid.NewGuid().ToString("N"));
    IEventStore store;
    ContentServerHost server;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(dir, "content"));
        store = await SqliteEventStore.OpenAsync(Path.Combine(dir, "events.db"));
        var population = new Population(Population.ReadCatalogue(Gw.EventGen.Program.FindCatalogue()), new DateOnly(2026, 12, 31), 30, seed: 7);
        await Gw.EventGen.Program.WriteAsync(store, population, 30_000);
        server = await ContentServerHost.StartAsync(Path.Combine(dir, "content"), 0, eventStore: store);
    }

    public async Task DisposeAsync()
    {
        if (server != null) await server.DisposeAsync();
        if (store != null) await store.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [ChromiumFact]
    public void PageDrawsEveryChartWithNoRequestLeavingTheMachine()
    {
        string dom = Chromium.Run(server.DashboardUrl + "?from=2026-12-02&to=2026-12-31", Path.Combine(dir, "profile"), "--dump-dom");
        Assert.True(Chromium.BodyAttribute(dom, "data-state") == "ready", "the page did not load its figures:\n" + dom[..Math.Min(dom.Length, 3000)]);
        Assert.Equal("7", Chromium.BodyAttribute(dom, "data-charts"));
        Assert.Equal("7", Chromium.BodyAttribute(dom, "data-drawn"));
        // The tables hold the generated songs.
        Assert.Contains("<td class=\"text\">gw-odetojoy</td>", dom);

        string shot = Path.Combine(dir, "dashboard.png");
        Chromium.Run(server.DashboardUrl, Path.Combine(dir, "profile2"), "--screenshot=" + shot);
        Assert.True(new FileInfo(shot).Length > 50_000, "the screenshot is empty");
    }

    [ChromiumFact]
    public void TheBrowserUsedByTheTestReachesNoOtherHost()
    {
        // The check above proves something only if this browser cannot fetch from elsewhere: a page that tries to.
        string page = Path.Combine(dir, "control.html");
        File.WriteAllText(page, "<!DOCTYPE html><html><body><script>let n = 0;" +
            "function tried(ok) { document.body.dataset[ok ? 'loaded' : 'blocked'] = ++n; }</script>" +
            "<script src=\"https://cdn.jsdelivr.net/npm/chart.js\" onload=\"tried(true)\" onerror=\"tried(false)\"></script>" +
            "<script src=\"http://93.184.215.14/chart.js\" onload=\"tried(true)\" onerror=\"tried(false)\"></script></body></html>");
        string dom = Chromium.Run("file://" + page, Path.Combine(dir, "profile3"), "--dump-dom");
        Assert.Null(Chromium.BodyAttribute(dom, "data-loaded"));
        Assert.Equal("2", Chromium.BodyAttribute(dom, "data-blocked"));
    }
}
