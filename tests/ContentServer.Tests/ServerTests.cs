/*
 * Exercises a running ContentServerHost over real loopback connections. xUnit creates one
 * ServedFolder for the class and awaits its InitializeAsync before the first ServerTests instance,
 * which then reads the server's address from it. Ordinary requests go through HttpClient; targets
 * that a client would tidy up first go through RawAsync, which writes the request line to a socket
 * untouched. Tests share the folder and server, so they must not change either. DisposeAsync runs
 * after the last test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Gw.ContentServer;
using Xunit;

namespace Gw.ContentServer.Tests;

/// <summary>A served folder with a secret file beside it, and links that try to reach it.</summary>
public sealed class ServedFolder : IAsyncLifetime
{
    /// <summary>
    /// Written both outside the root and into the dotfile inside it. The traversal tests search
    /// whole responses for this text, so it must not appear in content that is meant to be served.
    /// </summary>
    public const string SECRET = "SECRET-7f3a9c-do-not-serve";
    /// <summary>
    /// Root is a direct child of Dir and the secret is its sibling, so a single ".." that slips
    /// through from the root is enough to reach it.
    /// </summary>
    public string Dir, Root, SecretPath;
    public byte[] Music, Score;
    public ContentServerHost Server;

    public async Task InitializeAsync()
    {
        Dir = Path.Combine(Path.GetTempPath(), "gw-cs-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Dir, "served");
        Directory.CreateDirectory(Path.Combine(Root, "sub"));
        SecretPath = Path.Combine(Dir, "secret.txt");
        File.WriteAllText(SecretPath, SECRET);
        // The fixed seed gives the same bytes on a rerun. Random content also makes a range served
        // from the wrong offset show up as a mismatch.
        var rng = new Random(5);
        Music = new byte[200_000]; rng.NextBytes(Music);
        Score = new byte[3_000]; rng.NextBytes(Score);
        File.WriteAllBytes(Path.Combine(Root, "song.mp3"), Music);
        File.WriteAllBytes(Path.Combine(Root, "song.bin"), Score);
        File.WriteAllBytes(Path.Combine(Root, "sub", "inner.bin"), Score);
        File.WriteAllText(Path.Combine(Root, ".hidden"), SECRET);
        File.CreateSymbolicLink(Path.Combine(Root, "escape.bin"), SecretPath);
        // A relative target is resolved from the link's own folder, here Root, so this leads to
        // the secret just as the absolute link above does.
        File.CreateSymbolicLink(Path.Combine(Root, "relescape.bin"), "../secret.txt");
        // Points at the parent of the root, so "up/served" leads back into the root and
        // "up/secret.txt" leaves it.
        Directory.CreateSymbolicLink(Path.Combine(Root, "up"), Dir);
        // The link that stays inside the root: it must be served, with the bytes of song.bin.
        File.CreateSymbolicLink(Path.Combine(Root, "alias.bin"), "song.bin");
        // A link whose target looks inside the root but passes through a link that leaves it.
        File.CreateSymbolicLink(Path.Combine(Root, "sneaky.bin"), Path.Combine(Root, "up", "secret.txt"));
        // Port 0 lets the system pick a free one; Server.Port then holds the real number. The root
        // has to exist by now, because StartAsync throws on a missing folder.
        Server = await ContentServerHost.StartAsync(Root, 0);
    }

    public async Task DisposeAsync()
    {
        // Stop serving before the files go. The recursive delete removes links without following
        // them, which matters as "up" points back to Dir.
        await Server.DisposeAsync();
        Directory.Delete(Dir, true);
    }

    /// <summary>Sends a request line exactly as given (no client-side path clean-up) and returns status and raw response.</summary>
    public async Task<(int Status, string Raw)> RawAsync(string target, string method = "GET")
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, Server.Port);
        using var s = tcp.GetStream();
        // "Connection: close" makes the server end the connection after its answer. The copy below
        // reads until that end, so a kept-alive connection would leave it waiting.
        byte[] req = Encoding.ASCII.GetBytes($"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await s.WriteAsync(req);
        using var ms = new MemoryStream();
        await s.CopyToAsync(ms);
        // Latin-1 maps each byte to one character, so binary bodies survive and can be searched as
        // text.
        string raw = Encoding.Latin1.GetString(ms.ToArray());
        // "HTTP/1.1 " is 9 characters long, so "HTTP/1.1 404 Not Found" yields 404 from positions
        // 9 to 11. An answer that starts otherwise, or is empty, gives -1.
        int status = raw.StartsWith("HTTP/1.1 ") ? int.Parse(raw.AsSpan(9, 3)) : -1;
        return (status, raw);
    }
}

public sealed class ServerTests : IClassFixture<ServedFolder>
{
    readonly ServedFolder f;
    readonly HttpClient http;

    public ServerTests(ServedFolder f)
    {
        this.f = f;
        // Relative names such as "song.mp3" land under the base path because BaseUrl ends in a
        // slash; without it, URI resolution would replace the last segment.
        http = new HttpClient { BaseAddress = new Uri(f.Server.BaseUrl) };
    }

    [Fact]
    public void BaseUrlEndsWithTheBasePathAndAFreePortWasChosen()
    {
        Assert.True(f.Server.Port > 0);
        Assert.Equal($"http://127.0.0.1:{f.Server.Port}/Glimmerway/", f.Server.BaseUrl);
    }

    [Theory]
    [InlineData("song.mp3", "audio/mpeg")]
    [InlineData("song.bin", "application/octet-stream")]
    [InlineData("sub/inner.bin", "application/octet-stream")]
    [InlineData("alias.bin", "application/octet-stream")]
    public async Task GetServesTheWholeFileWithLengthTypeAndValidators(string name, string type)
    {
        using var res = await http.GetAsync(name);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        byte[] body = await res.Content.ReadAsByteArrayAsync();
        byte[] expected = name.EndsWith(".mp3") ? f.Music : f.Score;
        Assert.Equal(expected.Length, res.Content.Headers.ContentLength);
        Assert.Equal(expected, body);
        Assert.Equal(type, res.Content.Headers.ContentType?.MediaType);
        Assert.NotNull(res.Headers.ETag);
        Assert.NotNull(res.Content.Headers.LastModified);
        Assert.Contains("bytes", res.Headers.AcceptRanges);
    }

    [Fact]
    public async Task HeadGivesTheLengthAndNoBody()
    {
        using var req = new HttpRequestMessage(HttpMethod.Head, "song.mp3");
        using var res = await http.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal(f.Music.Length, res.Content.Headers.ContentLength);
        // HttpClient does not show stray body bytes after a HEAD, so the raw answer is checked: it
        // must end at the blank line that closes the headers.
        var (status, raw) = await f.RawAsync("/Glimmerway/song.mp3", "HEAD");
        Assert.Equal(200, status);
        Assert.EndsWith("\r\n\r\n", raw);
    }

    /// <summary>
    /// Both ends of a range are inclusive, so 100-199 is 100 bytes. "-10" means the last ten, from
    /// 200,000 - 10 = 199,990, and "199000-" runs to the end, 1,000 bytes.
    /// </summary>
    [Theory]
    [InlineData("bytes=100-199", 100, 100)]
    [InlineData("bytes=0-0", 0, 1)]
    [InlineData("bytes=-10", 199_990, 10)]
    [InlineData("bytes=199000-", 199_000, 1000)]
    public async Task RangeRequestsGetPartialContent(string range, int start, int length)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, "song.mp3");
        req.Headers.TryAddWithoutValidation("Range", range);
        using var res = await http.SendAsync(req);
        Assert.Equal(HttpStatusCode.PartialContent, res.StatusCode);
        Assert.Equal(f.Music.AsSpan(start, length).ToArray(), await res.Content.ReadAsByteArrayAsync());
        Assert.Equal(length, res.Content.Headers.ContentLength);
        Assert.Equal(start, res.Content.Headers.ContentRange?.From);
        // The length in Content-Range is that of the whole file, not of the part sent.
        Assert.Equal(f.Music.Length, res.Content.Headers.ContentRange?.Length);
    }

    [Fact]
    public async Task AnUnsatisfiableRangeIs416()
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, "song.bin");
        // song.bin has 3,000 bytes, so this start lies beyond its end.
        req.Headers.TryAddWithoutValidation("Range", "bytes=5000000-");
        using var res = await http.SendAsync(req);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, res.StatusCode);
    }

    [Fact]
    public async Task AMatchingETagIsNotModified()
    {
        using var first = await http.GetAsync("song.bin");
        using var req = new HttpRequestMessage(HttpMethod.Get, "song.bin");
        req.Headers.IfNoneMatch.Add(first.Headers.ETag!);
        using var res = await http.SendAsync(req);
        Assert.Equal(HttpStatusCode.NotModified, res.StatusCode);
    }

    /// <summary>
    /// Covers a missing name, folders with and without a slash, a path without the base, the base
    /// in the wrong case, a dotfile, and a file name with a trailing slash.
    /// </summary>
    [Theory]
    [InlineData("/Glimmerway/missing.mp3")]
    [InlineData("/Glimmerway/")]
    [InlineData("/Glimmerway/sub")]
    [InlineData("/Glimmerway/sub/")]
    [InlineData("/song.mp3")]
    [InlineData("/glimmerway/song.mp3")]
    [InlineData("/Glimmerway/.hidden")]
    [InlineData("/Glimmerway/song.mp3/")]
    public async Task AnythingButAServedFileIs404(string target)
    {
        var (status, _) = await f.RawAsync(target);
        Assert.Equal(404, status);
    }

    [Fact]
    public async Task OnlyGetAndHeadAreAllowed()
    {
        var (status, raw) = await f.RawAsync("/Glimmerway/song.bin", "POST");
        Assert.Equal(405, status);
        Assert.Contains("Allow: GET, HEAD", raw);
    }

    /// <summary>
    /// Rows for the traversal theory: plain, encoded and doubly encoded dots, backslashes, absolute
    /// paths, an encoded NUL, links out of the root, and a request line carrying a full URL.
    /// </summary>
    public static IEnumerable<object[]> Traversals()
    {
        string secretAbs = Path.Combine(Path.GetTempPath(), "x", "secret.txt");
        foreach (string t in new[]
        {
            "/Glimmerway/../secret.txt",
            "/Glimmerway/../served/../secret.txt",
            "/Glimmerway/sub/../../secret.txt",
            "/Glimmerway/%2e%2e/secret.txt",
            "/Glimmerway/%2e%2e%2fsecret.txt",
            "/Glimmerway/..%2fsecret.txt",
            "/Glimmerway/%2E%2E%2Fsecret.txt",
            "/Glimmerway/.%2e/secret.txt",
            "/Glimmerway/..%5csecret.txt",
            "/Glimmerway/..\\secret.txt",
            "/Glimmerway/%2e%2e%5csecret.txt",
            "/Glimmerway/%252e%252e%252fsecret.txt",
            "/Glimmerway/%25252e%25252e/secret.txt",
            "/Glimmerway/%c0%ae%c0%ae/secret.txt",
            "/Glimmerway//etc/passwd",
            "/Glimmerway/%2fetc%2fpasswd",
            "/Glimmerway/" + secretAbs,
            "/Glimmerway/C:%5cWindows%5cwin.ini",
            "/Glimmerway/song.bin%00.mp3",
            "/Glimmerway/escape.bin",
            "/Glimmerway/relescape.bin",
            "/Glimmerway/sneaky.bin",
            "/Glimmerway/up/secret.txt",
            "/Glimmerway/up/served/song.bin/../../secret.txt",
            "http://127.0.0.1/Glimmerway/../secret.txt",
        })
            yield return new object[] { t };
    }

    [Theory]
    [MemberData(nameof(Traversals))]
    public async Task TraversalNeverLeavesTheRoot(string target)
    {
        var (status, raw) = await f.RawAsync(target);
        Assert.DoesNotContain(ServedFolder.SECRET, raw);
        // The secret check alone would miss a leak of another file such as /etc/passwd, so the
        // status must be a refusal as well.
        Assert.True(status is 400 or 404, $"{target} gave {status}");
    }

    [Fact]
    public async Task TheCommandFindsAMissingRootAndSaysSo()
    {
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ContentServerHost.StartAsync(Path.Combine(f.Dir, "nope")));
    }

    [Fact]
    public async Task StoppedServerRefusesConnections()
    {
        // Starts its own server on the same root, since stopping the shared one would break the
        // other tests.
        var s = await ContentServerHost.StartAsync(f.Root, 0);
        int port = s.Port;
        await s.StopAsync();
        await s.DisposeAsync();
        using var tcp = new TcpClient();
        // ThrowsAny also accepts types derived from SocketException, where ThrowsAsync demands the
        // exact type.
        await Assert.ThrowsAnyAsync<SocketException>(() => tcp.ConnectAsync(IPAddress.Loopback, port));
    }
}
