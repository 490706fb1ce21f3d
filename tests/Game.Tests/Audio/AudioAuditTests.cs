/*
 * Checks music ramps that overlap or are cut short, an import started inside another import's
 * callback, and a sound catalogue with bad entries. The music tests share a Rig that boots one
 * scene, then step frames and read the source's clip and volume, because fades advance once per
 * frame and frame counts are therefore the timing. The loader test decodes a real file, so it
 * polls against a wall-clock deadline instead. The catalogue test fills its list while the object
 * is inactive and reads the lookup and the log after activation.
 */
using Gw.Engine;
using Gw.Engine.Audio;
using Xunit;

namespace Glimmerway.Tests;

public class AudioAuditMusicTests
{
    private sealed class Rig : IDisposable
    {
        public readonly GameHarness H = new(audio: true);
        /// <summary>
        /// The lengths keep a clip from running out during a test: the previews heard to their end
        /// last 3 s at most, against 12 s of signal.
        /// </summary>
        public readonly AudioClip Song = Steady("song", 12), Other = Steady("other", 12), Menu = Steady("menu", 30);
        public BgmController Bgm;
        public AudioSource Source => Bgm.Source;

        public Rig()
        {
            // The lambda runs inside Boot, so Bgm is set before the line after it uses it. The
            // source is added ahead of the controller that plays through it.
            H.Scene("S", _ =>
            {
                var root = new GameObject("AppRoot");
                root.AddComponent<AppRoot>();
                var b = new GameObject("Bgm", root.Transform);
                b.AddComponent<AudioSource>();
                Bgm = b.AddComponent<BgmController>();
            }).Boot("S");
            Bgm.CurrentMainBgm = Menu;
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>A quiet steady stereo signal; only positions and volumes matter here.</summary>
    private static AudioClip Steady(string name, int seconds)
    {
        // Two interleaved channels: 12 s make 12 * 44100 * 2 = 1,058,400 values.
        var pcm = new float[seconds * 44100 * 2];
        Array.Fill(pcm, 0.1f);
        return AudioClip.FromPcm(name, pcm, 2, 44100);
    }

    private static Rig Boot() => new();

    [Fact]
    public void APreviewStartedWhileTheLastOneFadesOutIsNotCutByThatFadeOut()
    {
        using var r = Boot();
        int firstDone = 0, secondDone = 0;
        r.Bgm.PlayPreview(r.Song, 2f, () => firstDone++);
        r.H.Frame(60 + 10); // the first timer has fired: its fade-out is under way
        Assert.True(r.Source.Volume < 1f);
        r.Bgm.PlayPreview(r.Other, 3f, () => secondDone++);
        r.H.Frame(60);
        Assert.Same(r.Other, r.Source.Clip);
        Assert.True(r.Bgm.IsPlaying);
        Assert.Equal(1f, r.Source.Volume);
        Assert.Equal(0, firstDone + secondDone);
        // 170 frames after the second preview began: its fade starts about one second before the 3
        // s are up, near frame 120, and takes about 40 frames.
        r.H.Frame(60 + 50);
        Assert.Equal(0, firstDone);
        Assert.Equal(1, secondDone);
        Assert.Same(r.Menu, r.Source.Clip);
        Assert.True(r.Bgm.IsPlaying);
    }

    [Fact]
    public void AShortPreviewReplacingOneStillFadingInEndsAndReturnsToTheMainMusic()
    {
        using var r = Boot();
        int done = 0;
        r.Bgm.PlayPreview(r.Song, 20f);
        r.H.Frame(5);
        r.Bgm.PlayPreview(r.Other, 1f, () => done++);
        // A 1 s preview has no time left before its fade-out, so it starts fading at once and is
        // over within 45 frames. The next 45 cover the main music's fade-in.
        r.H.Frame(45);
        Assert.Equal(1, done);
        Assert.Same(r.Menu, r.Source.Clip);
        r.H.Frame(45);
        Assert.Equal(1f, r.Source.Volume);
    }

    [Fact]
    public void BackToFullVolumeWhileStillLoweringToTheBackgroundEndsAtFullVolume()
    {
        using var r = Boot();
        r.Bgm.Play(r.Menu, true);
        r.Bgm.FadeOutInBackground();
        r.H.Frame(10);
        // The ramp moves about 0.025 a frame, so ten frames bring 1 down to about 0.75.
        Assert.InRange(r.Source.Volume, 0.7f, 0.8f);
        r.Bgm.BackToNormal();
        r.H.Frame(20);
        Assert.Equal(1f, r.Source.Volume);
        // A lowering ramp that was still alive would show here: 0.7 at 0.025 a frame takes only 28
        // frames.
        r.H.Frame(60);
        Assert.Equal(1f, r.Source.Volume);
        r.Bgm.FadeOutInBackground(); // and down again, to the background level only
        r.H.Frame(60);
        Assert.Equal(0.3f, r.Source.Volume, 4);
    }

    /// <summary>A ramp cut short by a hard stop must not leave the next plain Play quiet.</summary>
    [Theory]
    [InlineData("fade-in")]
    [InlineData("pause-ramp")]
    [InlineData("background")]
    public void AHardStopDuringARampLeavesTheNextPlayAtFullVolume(string ramp)
    {
        using var r = Boot();
        r.Bgm.Play(r.Menu, true);
        r.H.Frame(5);
        switch (ramp)
        {
            case "fade-in": r.Bgm.PlayFadeIn(true); break;
            case "pause-ramp": r.Bgm.Pause(true); break;
            case "background": r.Bgm.FadeOutInBackground(); break;
        }
        r.H.Frame(4);
        float mid = r.Source.Volume;
        // Proves that the ramp really is half way; otherwise the final check would pass without
        // testing anything.
        Assert.InRange(mid, 0.01f, 0.99f);
        r.Bgm.Stop(false);
        r.Bgm.LoadClip(r.Song);
        r.Bgm.Play(false);
        // Longer than a 40-frame ramp, so one that survived the stop would have changed the volume
        // by now.
        r.H.Frame(50);
        Assert.True(r.Bgm.IsPlaying);
        Assert.Equal(1f, r.Source.Volume);
    }
}

public class AudioAuditLoaderTests
{
    private static string SongFile(string name) => Path.Combine(AppContext.BaseDirectory, "content", name);

    [Fact]
    public void AnImportStartedFromTheFailureCallbackStillReports()
    {
        var h = new GameHarness(audio: true);
        using var _ = h;
        AudioLoader loader = null;
        h.Scene("S", _ =>
        {
            var go = new GameObject("Loader");
            go.AddComponent<AudioImporter>();
            loader = go.AddComponent<AudioLoader>();
        }).Boot("S");
        var reports = new List<(string error, AudioClip clip)>();
        // A missing file fails within the starting call, so the inner Load runs while the outer
        // one is still on the stack. The loader must not wipe the new import when it finishes the
        // failed one.
        loader.Load(Path.Combine(h.Folder, "nothing.mp3"), (e, c) =>
        {
            reports.Add((e, c));
            loader.Load(SongFile("testpattern.mp3"), (e2, c2) => reports.Add((e2, c2)));
        });
        // The deadline turns a lost report into a failed count instead of a hang.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (reports.Count < 2 && DateTime.UtcNow < until) { Thread.Sleep(5); h.Frame(); }
        Assert.Equal(2, reports.Count);
        Assert.NotEqual("", reports[0].error);
        Assert.Null(reports[0].clip);
        Assert.Equal("", reports[1].error);
        Assert.NotNull(reports[1].clip);
    }
}

public class AudioAuditCatalogueTests
{
    [Fact]
    public void ADuplicateOrNamelessEntryIsReportedAndTheRestOfTheCatalogueStillFills()
    {
        var h = new GameHarness();
        using var _ = h;
        var a = AudioClip.FromPcm("a", new float[200], 2, 44100);
        var b = AudioClip.FromPcm("b", new float[200], 2, 44100);
        var c = AudioClip.FromPcm("c", new float[200], 2, 44100);
        AudioManager catalogue = null;
        h.Scene("S", _ =>
        {
            var go = new GameObject("Catalogue");
            // Adding the component to an inactive object delays its start-up, so the entries are
            // in the list before SetActive(true) lets the catalogue read them.
            go.SetActive(false);
            catalogue = go.AddComponent<AudioManager>();
            catalogue.audioInfos.Add(new AudioManager.AudioInfo { Name = "one", Clip = a });
            catalogue.audioInfos.Add(new AudioManager.AudioInfo { Name = "one", Clip = b });
            catalogue.audioInfos.Add(new AudioManager.AudioInfo { Name = null, Clip = b });
            // Placed after both bad entries, so finding it shows that the filling went on past
            // them.
            catalogue.audioInfos.Add(new AudioManager.AudioInfo { Name = "two", Clip = c });
            go.SetActive(true);
        }).Boot("S");
        Assert.Same(a, catalogue.GetAudio("one"));
        Assert.Same(c, catalogue.GetAudio("two"));
        Assert.Null(catalogue.GetAudio("three"));
        var errors = GameInstance.Current.Logs.Recent.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList();
        Assert.Contains(errors, t => t.Contains("[AudioManager]") && t.Contains("\"one\" is used twice"));
        Assert.Contains(errors, t => t.Contains("without a name"));
    }
}
