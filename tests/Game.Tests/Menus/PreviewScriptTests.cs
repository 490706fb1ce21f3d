using System.Text.Json;
using Framework.ServiceLocator;
using Gw.ContentServer;
using Gw.Engine;
using Xunit;
using Glimmerway.Audio;

namespace Glimmerway.Tests;

/// <summary>The song list's previews, driven by scripts through the whole game, headless, with the bundled content.</summary>
public class PreviewScriptTests
{
    private const string FREE = "gw-odetojoy";
    private const string NEXT = "gw-neonhorizon";

    /// <summary>The music source as it is every frame: what is heard, as far as the music goes.</summary>
    private sealed class MusicProbe : Behaviour
    {
        public readonly List<(double t, string clip, float volume, bool playing)> Frames = new();

        public override void Update()
        {
            var bgm = ServiceLocator.Instance?.GetService<BgmController>();
            if (bgm?.Source == null) return;
            Frames.Add((GameInstance.Require().Time.TimeAsDouble, bgm.Source.Clip?.Name, bgm.Source.Volume, bgm.IsPlaying));
        }

        public (double t, string clip, float volume, bool playing) At(double t) => Frames.Last(f => f.t <= t + 1e-9);
    }

    private static MusicProbe Probe(GameInstance g)
    {
        g.MakeCurrent();
        var go = new GameObject("MusicProbe");
        EngineObject.DontDestroyOnLoad(go);
        return go.AddComponent<MusicProbe>();
    }

    private static string Str(JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.ToString() : null;

    private static IEnumerable<JsonElement> Previews(ScriptedSession.Result r, string song, string state) =>
        r.Of("preview").Where(e => Str(e, "song") == song && Str(e, "state") == state);

    private static double HighlightAt(ScriptedSession.Result r, string song, string source) =>
        r.Time(r.Of("highlight").First(e => Str(e, "song") == song && Str(e, "source") == source));

    private static List<JsonElement> Outbox(ScriptedSession s)
    {
        var file = Path.Combine(s.DataDir, "analytics-outbox.jsonl");
        return File.Exists(file)
            ? File.ReadAllLines(file).Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : new List<JsonElement>();
    }

    /// <summary>
    /// The clips are in the data folder from an earlier visit and the server's list has come, so the wait measured is
    /// the game's own (a first download's depends on the machine; <see cref="PreviewTests"/> covers that path).
    /// </summary>
    [Fact]
    public void HoveringASongPlaysItsPreviewTheKeysSwitchItAndStartingTheSongStopsIt()
    {
        using var s = new ScriptedSession().WithPlayer();
        Directory.CreateDirectory(Path.Combine(s.DataDir, "previews"));
        foreach (var name in new[] { "odetojoy", "neonhorizon" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "previews", name + ".mp3"), Path.Combine(s.DataDir, "previews", name + ".preview.mp3"));
        MusicProbe probe = null;
        var r = s.Run($"""
            after download file=manifest.previews.json progress=100 +1 hover name=Song:{FREE} 1
            after preview song={FREE} state=playing +1.5 key Down
            after preview song={NEXT} state=playing +1.5 click name=Song:{NEXT}/btnPlay
            after scene Loading quit
            """, 60, beforeRun: g => probe = Probe(g));
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.DoesNotContain(r.Of("download"), e => Str(e, "file").EndsWith(".preview.mp3")); // the kept clips passed the check

        // The pointer rests 0.4 s before the song counts as highlighted; its preview plays within a second of that.
        double hovered = HighlightAt(r, FREE, "hover");
        var first = Previews(r, FREE, "playing").Single();
        Assert.InRange(r.Time(first) - hovered, 0, 1.0);
        Assert.True(first.GetProperty("played").GetBoolean());
        Assert.Equal("hover", Str(first, "source"));
        // Before it, the menu music at full volume; then the menu music fades out and the preview fades in.
        Assert.Equal(("menu", 1f, true), (probe.At(hovered).clip, probe.At(hovered).volume, probe.At(hovered).playing));
        var during = probe.At(r.Time(first) + 1.0);
        Assert.Equal(("odetojoy.preview", 1f, true), (during.clip, during.volume, during.playing));
        Assert.Contains(probe.Frames, f => f.t > hovered && f.t < r.Time(first) && f.clip == "menu" && f.volume is > 0.2f and < 0.8f);

        // The down arrow moves the highlight: the first preview gives way to the next song's, again within a second.
        double moved = HighlightAt(r, NEXT, "key");
        var second = Previews(r, NEXT, "playing").Single();
        Assert.InRange(r.Time(second) - moved, 0, 1.0);
        Assert.Equal(r.Time(second), r.Time(Previews(r, FREE, "stopped").Single()), 3);
        Assert.Equal("moved", Str(Previews(r, FREE, "stopped").Single(), "reason"));
        Assert.Equal("neonhorizon.preview", probe.At(r.Time(second) + 1.0).clip);

        // Starting the song stops its preview at once: silent from the frame of the pick.
        var pick = r.First("pick");
        Assert.Equal(NEXT, Str(pick, "song"));
        Assert.Equal("song started", Str(Previews(r, NEXT, "stopped").Single(), "reason"));
        Assert.InRange(r.Time(Previews(r, NEXT, "stopped").Single()) - r.Time(pick), 0, 0.05);
        Assert.All(probe.Frames.Where(f => f.t >= r.Time(pick) && f.t < r.Time(r.Scene("Loading"))), f => Assert.False(f.playing));
        Assert.Empty(r.Of("box"));

        // Each preview that played is reported, and so is the start from the preview.
        var events = Outbox(s).Where(e => Str(e, "name") is "song_preview" or "song_preview_click").ToList();
        Assert.Equal(new[] { ("song_preview", FREE), ("song_preview", NEXT), ("song_preview_click", NEXT) },
            events.Select(e => (Str(e, "name"), Str(e.GetProperty("params"), "song_id"))));
        var p = events[2].GetProperty("params");
        Assert.Equal(("neonhorizon", "song_list", "2", "Songlist", "Default"),
            (Str(p, "song_name"), Str(p, "type_song"), Str(p, "level"), Str(p, "item_source"), Str(p, "unlock")));
    }

    [Fact]
    public void TheControllersFocusOnASongPreviewsItToo()
    {
        using var s = new ScriptedSession().WithPlayer();
        var r = s.Run($"""
            pad connect
            after scene Menu +0.5 pad Down
            after preview song={FREE} state=playing +0.5 quit
            """, 40);
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Equal("pad", Str(r.Of("highlight").Single(e => Str(e, "song") == FREE), "source"));
        Assert.Equal("pad", Str(Previews(r, FREE, "playing").Single(), "source"));
    }

    public static IEnumerable<object[]> BrokenPreviews() => new[]
    {
        new object[] { "missing", "could not be downloaded" },
        new object[] { "damaged", "damaged" },
        new object[] { "unlisted", "lists no preview" },
        new object[] { "undecodable", "could not be decoded" },
    };

    [Theory]
    [MemberData(nameof(BrokenPreviews))]
    public async Task APreviewThatCannotBeHadLeavesTheMenuMusicPlayingAndShowsNoBox(string fault, string reason)
    {
        string content = Path.Combine(Path.GetTempPath(), "gw-preview-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Copy(Path.Combine(AppContext.BaseDirectory, "content"), content);
            string clip = Path.Combine(content, "previews", "odetojoy.mp3");
            switch (fault)
            {
                case "missing":
                    File.Delete(clip);
                    break;
                case "damaged":
                    var bytes = File.ReadAllBytes(clip);
                    bytes[bytes.Length / 2] ^= 0x55;
                    File.WriteAllBytes(clip, bytes);
                    break;
                case "unlisted":
                    var manifest = Path.Combine(content, "manifest.json");
                    File.WriteAllLines(manifest, File.ReadAllLines(manifest).Where(l => !l.Contains("previews/odetojoy.mp3")));
                    break;
                case "undecodable":
                    // Listed with its own size and hash, so it passes the check, but it is no MP3.
                    var junk = new byte[4096];
                    new Random(7).NextBytes(junk);
                    File.WriteAllBytes(clip, junk);
                    var listing = Path.Combine(content, "manifest.json");
                    string sha = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(junk)).ToLowerInvariant();
                    File.WriteAllLines(listing, File.ReadAllLines(listing).Select(l => l.Contains("previews/odetojoy.mp3")
                        ? $"    {{ \"name\": \"previews/odetojoy.mp3\", \"size\": {junk.Length}, \"sha256\": \"{sha}\" }}," : l));
                    break;
            }
            await using var server = await ContentServerHost.StartAsync(content);
            using var s = new ScriptedSession().WithPlayer();
            MusicProbe probe = null;
            var r = s.Run($"""
                after scene Menu +1.5 hover name=Song:{FREE} 3
                hover name=Song:{NEXT}
                after preview song={NEXT} state=playing +0.5 quit
                """, 60, beforeRun: g => probe = Probe(g), extra: new[] { "--content-url", server.BaseUrl });
            Assert.True(r.ExitCode == 0, r.Errors);
            var refused = r.Of("preview").First();
            Assert.Equal((FREE, "unavailable", false), (Str(refused, "song"), Str(refused, "state"), refused.GetProperty("played").GetBoolean()));
            Assert.Contains(reason, Str(refused, "reason"));
            Assert.Contains(r.Log, l => l.Contains($"no preview of {FREE}"));
            Assert.Empty(r.Of("box"));
            // The menu music plays on at full volume from the highlight until the next song's preview takes over; a
            // clip that passed the check and then would not decode had it fading out, and it comes straight back.
            double from = HighlightAt(r, FREE, "hover"), to = HighlightAt(r, NEXT, "hover");
            double back = fault == "undecodable" ? r.Time(refused) + 1.0 : from;
            Assert.All(probe.Frames.Where(f => f.t >= from && f.t <= to), f => Assert.Equal(("menu", true), (f.clip, f.playing)));
            Assert.All(probe.Frames.Where(f => f.t >= back && f.t <= to), f => Assert.Equal(1f, f.volume));
            Assert.False(File.Exists(Path.Combine(s.DataDir, "previews", "odetojoy.preview.mp3")), "a refused preview was kept");
            // A song whose preview is sound still plays it.
            Assert.True(Previews(r, NEXT, "playing").Count() == 1, string.Join("\n", r.Of("preview").Concat(r.Of("highlight")).Select(e => e.ToString())));
        }
        finally
        {
            try { Directory.Delete(content, true); } catch { }
        }
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }
}
