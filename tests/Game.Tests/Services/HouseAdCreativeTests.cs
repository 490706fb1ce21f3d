/*
 * Checks the ad creatives stored with the game against the songs they advertise, then the two
 * readers that take in ad data. The first tests compare the manifest with the song database, the
 * clip files with their listed size and hash, and the decoded clips with the decoded songs. The
 * others feed HouseAdManifest and HouseAdSettings hand-written input and look at what is kept,
 * refused or warned about. Changing a listed song therefore means changing its creative and
 * manifest entry too.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Glimmerway.HouseAds;
using Gw.Engine.Audio;
using Xunit;

namespace Glimmerway.Tests.Services;

/// <summary>The committed ad creatives (cut by the song tool from the songs' music) and how the game reads them and its ad settings.</summary>
public sealed class HouseAdCreativeTests
{
    private static string Ads => Path.Combine(AdRig.BundledContent, "ads");
    private static string Manifest => File.ReadAllText(Path.Combine(Ads, "manifest.json"));

    /// <summary>
    /// Splits at every comma, so a comma inside a field would shift the columns after it. The tests
    /// use column 0 as the id, 1 as the title, 3 as the music file without extension, 5 as the kind
    /// of listing and 6 as the position in the list.
    /// </summary>
    private static List<string[]> SongRows() => File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Resources", "Database", "SongDatabase.csv"))
        .Skip(1).Where(l => l.Length > 0).Select(l => l.Split(',')).ToList();

    [Fact]
    public void EverySongOfTheListHasOneCreativeWhoseClipIsTheFileItNames()
    {
        var creatives = HouseAdManifest.Parse(Manifest, out var error);
        Assert.Equal("", error);
        // Listed songs only: free, bought or unlocked by a video; not the hidden one, not the test pattern.
        var listed = SongRows().Where(r => r[5] is "0" or "1" or "2").OrderBy(r => int.Parse(r[6])).Select(r => r[0]).ToList();
        // This compares sequences, so the manifest must list the songs in the order of column 6 as
        // well as completely.
        Assert.Equal(listed, creatives.Select(c => c.SongId));
        var rows = SongRows().ToDictionary(r => r[0]);
        foreach (var c in creatives)
        {
            Assert.Equal(rows[c.SongId][1], c.Title);
            Assert.Equal(rows[c.SongId][3] + ".mp3", c.Clip);
            var bytes = File.ReadAllBytes(Path.Combine(Ads, c.Clip));
            Assert.Equal(c.Size, bytes.Length);
            // The manifest holds its hashes in lower case, whereas ToHexString yields upper case.
            Assert.Equal(c.Sha256, Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant());
            Assert.Equal(8.0, c.ClipSeconds);
            Assert.NotEqual(c.Background, c.Accent);
        }
        // One file for each creative plus the manifest itself, so a leftover clip fails the test.
        Assert.Equal(creatives.Count + 1, Directory.GetFiles(Ads).Length);
    }

    [Theory]
    [InlineData("gw-odetojoy")]
    [InlineData("gw-mountainking")]
    [InlineData("gw-furelise")]
    public void AClipIsExactlyItsStretchOfTheSongSampleForSample(string id)
    {
        using var doc = JsonDocument.Parse(Manifest);
        var entry = doc.RootElement.GetProperty("creatives").EnumerateArray().Single(e => e.GetProperty("songId").GetString() == id);
        double start = entry.GetProperty("clipStart").GetDouble();
        // Both folders use the same file name: the one under ads is the cut, the one above it the
        // whole song.
        string clipFile = entry.GetProperty("clip").GetString();
        var clip = Mp3Importer.DecodeFile(Path.Combine(Ads, clipFile), out var e1);
        var song = Mp3Importer.DecodeFile(Path.Combine(AdRig.BundledContent, clipFile), out var e2);
        Assert.Equal("", e1 + e2);
        // Eight seconds are 352800 samples for each channel.
        Assert.Equal(8 * 44100, clip.LengthSamples);
        var a = clip.GetDecodedData();
        // The decoded data interleaves two channels, hence the factor of 2. A start of 10 s gives
        // sample 441000 and index 882000. Rounding before doubling keeps the index even, so left
        // is compared with left.
        var b = song.GetDecodedData().Slice((int)Math.Round(start * 44100) * 2, a.Length);
        float worst = 0, loudest = 0;
        for (int i = 0; i < a.Length; i++)
        {
            worst = MathF.Max(worst, MathF.Abs(a[i] - b[i]));
            loudest = MathF.Max(loudest, MathF.Abs(b[i]));
        }
        // Two silent stretches would match perfectly, so the song's stretch must contain something
        // audible for the comparison to mean anything.
        Assert.True(loudest > 0.1f, "the stretch is silent");
        Assert.True(worst < 1e-4f, $"the clip differs from the song by up to {worst}");
    }

    [Fact]
    public void TheManifestReaderSkipsEntriesItCannotTrustAndRefusesWhatIsNotAManifest()
    {
        string hash = new('a', 64);
        string Entry(string clip, string sha = null, string size = "10") =>
            $"{{ \"songId\": \"gw-x\", \"title\": \"X\", \"clip\": \"{clip}\", \"size\": {size}, \"sha256\": \"{sha ?? hash}\", \"colors\": {{ \"accent\": \"#FF0000\" }} }}";
        // Every entry after ok.mp3 breaks one rule: a parent path, a subfolder, a leading dot, a
        // wrong extension, a short hash, a size of zero, and a bare number instead of an object.
        // Skipping them is not an error, so the error text stays empty.
        var list = HouseAdManifest.Parse("{ \"creatives\": [" + string.Join(",",
            Entry("ok.mp3"), Entry("../up.mp3"), Entry("sub/dir.mp3"), Entry(".hidden.mp3"), Entry("notes.txt"),
            Entry("nohash.mp3", sha: "123"), Entry("nosize.mp3", size: "0"), "17") + "] }", out var error);
        Assert.Equal("", error);
        var only = Assert.Single(list);
        Assert.Equal("ok.mp3", only.Clip);
        Assert.Equal(Gw.Engine.Color.FromHex("#FF0000"), only.Accent);
        // Unlike a bad entry, a document that is unusable as a whole gives null and a reason.
        Assert.Null(HouseAdManifest.Parse("<html>", out error));
        Assert.Contains("not JSON", error);
        Assert.Null(HouseAdManifest.Parse("{ \"files\": [] }", out error));
        Assert.Contains("no list of creatives", error);
    }

    [Fact]
    public void AdSettingsComeFromTheDeploymentFileWithTheEnvironmentOverItAndNonsenseIsWarnedAbout()
    {
        var file = Path.Combine(Path.GetTempPath(), "gw-ad-settings-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // The gap of 1.5e9 seconds is refused with a warning and replaced by the default,
            // while the other values in the file still count.
            File.WriteAllText(file, "{ \"contentUrl\": \"http://x/Glimmerway/\", \"adAppKey\": \"file-key-123\", \"adFillRate\": 0.5, \"adLoadDelaySeconds\": 2, \"minInterstitialGapSeconds\": 1.5e9 }");
            var warnings = new List<string>();
            var env = new Dictionary<string, string>();
            var s = HouseAdSettings.Resolve(file, k => env.GetValueOrDefault(k), warnings.Add);
            Assert.Equal(("file-key-123", 0.5f, 2f, HouseAdSettings.DEFAULT_MIN_INTERSTITIAL_GAP), (s.AppKey, s.FillRate, s.LoadDelaySeconds, s.MinInterstitialGapSeconds));
            Assert.Single(warnings, w => w.Contains("minInterstitialGapSeconds"));

            env[HouseAdSettings.ENV_APP_KEY] = " env-key-456 ";
            // 1.5 is out of range for a fill rate. The value falls back to the file's 0.5 and not
            // to the default of 1. The padded key above is trimmed.
            env[HouseAdSettings.ENV_FILL_RATE] = "1.5";
            env[HouseAdSettings.ENV_MIN_GAP] = "30";
            warnings.Clear();
            s = HouseAdSettings.Resolve(file, k => env.GetValueOrDefault(k), warnings.Add);
            Assert.Equal(("env-key-456", 0.5f, 30f), (s.AppKey, s.FillRate, s.MinInterstitialGapSeconds));
            Assert.Single(warnings, w => w.Contains(HouseAdSettings.ENV_FILL_RATE));
            // "key-" occurs in both test keys, so this makes sure that no warning repeats an app
            // key.
            Assert.DoesNotContain(warnings, w => w.Contains("key-"));

            // An unreadable file does not stop the game: every setting takes its default.
            File.WriteAllText(file, "{ not json");
            s = HouseAdSettings.Resolve(file, _ => null, warnings.Add);
            Assert.Equal(("", 1f, 0f, 60f), (s.AppKey, s.FillRate, s.LoadDelaySeconds, s.MinInterstitialGapSeconds));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
