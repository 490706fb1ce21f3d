/*
 * Drives the music, effect and import components inside a small booted scene and checks what the
 * player would hear. A test boots its scene, calls a controller, steps the harness with Frame and
 * then reads the clip, volume and position of the AudioSource. Sixty frames make one second of
 * sound, so the frame counts below are durations, and the volume ramps advance one step per frame.
 * The import tests also wait in real time, because a successful import needs more than stepped
 * frames. Disposing the harness ends the scene.
 */
using Framework.ServiceLocator;
using Gw.Engine;
using Gw.Engine.Audio;
using Xunit;
using Database;
using Glimmerway.Audio;

namespace Glimmerway.Tests;

public class MusicTests
{
    /// <summary>
    /// The controllers stay null until the scene builder in Boot has run, and Source reads through
    /// Bgm, so none of them can be used before that.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public GameHarness H;
        public BgmController Bgm;
        public SfxController Sfx;
        public GlobalDataCenter Data;
        public AudioClip Song = AudioClip.FromPcm("song", Tone(10), 2, 44100);
        public AudioClip Menu = AudioClip.FromPcm("menu", Tone(30), 2, 44100);
        public AudioClip Blip = AudioClip.FromPcm("blip", Tone(2), 2, 44100);
        public AudioSource Source => Bgm.Source;
        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// Builds interleaved stereo, two equal values per sample frame, so ten seconds give 882000
    /// floats. The peak of 0.25 is what the loudness check on the effects relies on.
    /// </summary>
    private static float[] Tone(double seconds)
    {
        var pcm = new float[(int)(seconds * 44100) * 2];
        for (int i = 0; i < pcm.Length / 2; i++) pcm[2 * i] = pcm[2 * i + 1] = 0.25f * MathF.Sin(i * 0.05f);
        return pcm;
    }

    private static Rig Boot()
    {
        var r = new Rig { H = new GameHarness(audio: true) };
        // The lambda builds the objects when Boot("S") runs the scene, so the service lookup and
        // the return come after it.
        r.H.Scene("S", _ =>
        {
            var root = new GameObject("AppRoot");
            root.AddComponent<AppRoot>();
            var data = new GameObject("Data", root.Transform).AddComponent<GlobalDataCenter>();
            // Only these two ids are known to the effects; any other id, such as fx-missing, finds
            // no clip.
            data.gameSfx.Add(new GlobalDataCenter.SfxInfo { id = "fx-click", clip = r.Blip });
            data.gameSfx.Add(new GlobalDataCenter.SfxInfo { id = "fx-ambience", clip = r.Menu });
            var b = new GameObject("Bgm", root.Transform);
            b.AddComponent<AudioSource>();
            r.Bgm = b.AddComponent<BgmController>();
            var s = new GameObject("Sfx", root.Transform);
            s.AddComponent<AudioSource>();
            r.Sfx = s.AddComponent<SfxController>();
        }).Boot("S");
        r.Data = ServiceLocator.Instance.GetService<GlobalDataCenter>();
        return r;
    }

    [Fact]
    public void StopWithFadeOutRampsTenFramesThenRewindsAtFullVolume()
    {
        using var r = Boot();
        r.Bgm.Play(r.Song);
        r.H.Frame(30);
        Assert.True(r.Bgm.IsPlaying);
        r.Bgm.Stop(true);
        int frames = 0;
        // The limit of 100 frames ends the loop when the volume never falls, so a broken fade
        // fails the range check instead of hanging.
        while (r.Source.Volume > 0.0001f && frames < 100) { r.H.Frame(); frames++; }
        Assert.InRange(frames, 9, 10);  // the call itself takes the first step
        // Reaching silence and rewinding are separate steps: one more frame is needed before the
        // source has stopped, stands at zero and has its full volume back for the next Play.
        r.H.Frame();
        Assert.False(r.Bgm.IsPlaying);
        Assert.Equal(0f, r.Bgm.CurrentPlaybackTime);
        Assert.Equal(1f, r.Source.Volume);
    }

    [Fact]
    public void PauseThenFadeInResumesFromThePausedPositionOverFortyFrames()
    {
        using var r = Boot();
        r.Bgm.Play(r.Song);
        r.H.Frame(60);
        r.Bgm.Pause(false);
        float paused = r.Bgm.CurrentPlaybackTime;
        r.H.Frame(30);
        Assert.Equal(paused, r.Bgm.CurrentPlaybackTime);
        r.Bgm.PlayFadeIn(false);
        Assert.Equal(paused, r.Bgm.CurrentPlaybackTime, 4);
        // The ramp has 40 steps of 1/40 = 0.025, and the call itself takes the first.
        Assert.Equal(0.025f, r.Source.Volume, 4);
        // After 38 more frames 39 steps are done, which gives 0.975 and so is still below full;
        // the next frame completes the ramp.
        r.H.Frame(38);
        Assert.True(r.Source.Volume < 1f);
        r.H.Frame(2);
        Assert.Equal(1f, r.Source.Volume);
        // Forty frames have played since the resume, so the position has moved on by 40/60 s, with
        // half a frame of tolerance on either side.
        Assert.InRange(r.Bgm.CurrentPlaybackTime, paused + 39.5f / 60, paused + 40.5f / 60);
    }

    [Fact]
    public void StopOnAPausedSourceLeavesItPausedAndItsRampsRunning()
    {
        using var r = Boot();
        r.Bgm.Play(r.Song);
        r.H.Frame(10);
        r.Bgm.Pause(false);
        float at = r.Bgm.CurrentPlaybackTime;
        // Starting at half volume gives BackToNormal a ramp to run, so that there is one in
        // progress when Stop is called.
        r.Source.Volume = 0.5f;
        r.Bgm.BackToNormal();
        r.Bgm.Stop(false);
        Assert.True(r.Source.IsPaused);
        Assert.Equal(at, r.Bgm.CurrentPlaybackTime);
        r.H.Frame(25);
        Assert.Equal(1f, r.Source.Volume); // the fade-in went on
    }

    [Fact]
    public void ASecondPreviewCancelsTheFirstAndOnlyItReturnsToTheMainMusic()
    {
        using var r = Boot();
        r.Bgm.CurrentMainBgm = r.Menu;
        int firstDone = 0, secondDone = 0;
        r.Bgm.PlayPreview(r.Song, 3f, () => firstDone++);
        r.H.Frame(60);
        r.Bgm.PlayPreview(r.Blip, 3f, () => secondDone++);
        // A preview's timer fires one second before its stated length. For 3 s that is 120 frames,
        // and the other 70 leave room for the 40-frame fade-out and the return to the main music.
        r.H.Frame(60 * 2 + 70);
        Assert.Equal(0, firstDone);
        Assert.Equal(1, secondDone);
        Assert.Same(r.Menu, r.Source.Clip);
        Assert.True(r.Source.Loop);
        Assert.True(r.Bgm.IsPlaying);
    }

    [Fact]
    public void AShortPreviewFadesOutAtOnceAndWithoutMainMusicStaysSilent()
    {
        using var r = Boot();
        // With a length of 1 s nothing is left before the closing second, so the fade-out starts
        // at once and is over within 45 frames, well before the ten-second clip would end.
        r.Bgm.PlayPreview(r.Song, 1f);
        r.H.Frame(45);
        Assert.False(r.Bgm.IsPlaying);
        Assert.Null(r.Bgm.CurrentMainBgm);
    }

    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(3f, 5f)]
    [InlineData(60f, 10f)]
    public void RollPlaybackStaysInsideTheClip(float delta, float expected)
    {
        using var r = Boot();
        r.Bgm.LoadClip(r.Song);
        r.Source.Time = 2f;
        // The new position is 2 s plus delta, held between 0 and the clip's 10 s: -5 would give -3
        // and becomes 0, 3 gives 5, and 60 would give 62 and becomes 10.
        r.Bgm.RollPlayback(delta);
        Assert.Equal(expected, r.Bgm.CurrentPlaybackTime, 3);
    }

    [Fact]
    public void PlayStartsOnTheAudioClockAndAPausedClipResumes()
    {
        using var r = Boot();
        r.Bgm.LoadClip(r.Song);
        r.Bgm.Play(false);
        r.H.Frame(60); // one second of output
        // One second at 44100 Hz, with one sample of rounding allowed either way.
        Assert.InRange(r.Source.TimeSamples, 44099, 44101);
        r.Bgm.Play(false); // playing already: no restart
        r.H.Frame();
        // A restart would have put the position back to about one frame, 735 samples, far under
        // this bound.
        Assert.True(r.Source.TimeSamples > 44100);
    }

    [Fact]
    public void EffectsLayerOnTheSourceAndStopAmbienceCutsThem()
    {
        using var r = Boot();
        // The device hands over each block it mixes, and its peak is recorded, so the checks below
        // judge the real output and not the state of the source.
        var heard = new List<float>();
        ((VirtualAudioDevice)r.H.Audio.Device).Output = block => { float m = 0; foreach (var v in block) m = MathF.Max(m, MathF.Abs(v)); heard.Add(m); };
        r.Sfx.Play("fx-click");
        r.H.Frame(5);
        Assert.True(heard.Skip(heard.Count - 3).Max() > 0.1f);
        r.Sfx.StopAmbience();
        heard.Clear();
        r.H.Frame(5);
        // The first block after the stop may still carry sound, so it is left out; all later ones
        // must be silent.
        Assert.True(heard.Skip(1).Max() < 1e-4f);
        r.Sfx.Play("fx-missing"); // no clip, no sound, no failure
        r.Sfx.PlayAmbience("fx-ambience", true);
        Assert.True(r.Sfx.Source.IsPlaying);
        Assert.True(r.Sfx.Source.Loop);
    }
}

public class AudioLoaderTests
{
    /// <summary>
    /// Ownership of the harness passes to the caller, which has to dispose it; the tests do so
    /// through the using on the discarded name.
    /// </summary>
    private static (GameHarness h, AudioLoader loader) Boot()
    {
        var h = new GameHarness(audio: true);
        AudioLoader loader = null;
        h.Scene("S", _ =>
        {
            var go = new GameObject("Loader");
            go.AddComponent<AudioImporter>();
            loader = go.AddComponent<AudioLoader>();
        }).Boot("S");
        return (h, loader);
    }

    private static string SongFile(string name) =>
        Path.Combine(AppContext.BaseDirectory, "content", name);

    [Fact]
    public void ASuccessfulImportReportsTheEmptyTextAndAClip()
    {
        var (h, loader) = Boot();
        using var _ = h;
        string error = null;
        AudioClip clip = null;
        int calls = 0;
        loader.Load(SongFile("testpattern.mp3"), (e, c) => { error = e; clip = c; calls++; });
        var until = DateTime.UtcNow.AddSeconds(60);
        // The import runs in real time while its report is delivered as frames are stepped, so the
        // loop both sleeps and steps. The deadline turns an import that never reports into a
        // failed assertion.
        while (calls == 0 && DateTime.UtcNow < until) { Thread.Sleep(5); h.Frame(); }
        Assert.Equal(1, calls);
        Assert.Equal("", error);
        Assert.NotNull(clip);
        Assert.InRange(clip.Length, 70, 90);
    }

    [Fact]
    public void AMissingFileFailsInItsFirstFrameWithoutAClip()
    {
        var (h, loader) = Boot();
        using var _ = h;
        string error = null;
        AudioClip clip = null;
        int calls = 0;
        loader.Load(Path.Combine(h.Folder, "nothing.mp3"), (e, c) => { error = e; clip = c; calls++; });
        // No frame has been stepped since Load, so the callback must have run inside the Load call
        // itself.
        Assert.Equal(1, calls);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Null(clip);
    }

    [Fact]
    public void AFileThatIsNotAnMp3FailsWithATextAndNoClip()
    {
        var (h, loader) = Boot();
        using var _ = h;
        var path = Path.Combine(h.Folder, "fake.mp3");
        // The file exists and has the right extension, so only a look at its content can reject
        // it, and the refusal may arrive some frames later.
        File.WriteAllText(path, "this is not music at all, just words in a file with the wrong name");
        string error = null;
        AudioClip clip = null;
        loader.Load(path, (e, c) => { error = e; clip = c; });
        var until = DateTime.UtcNow.AddSeconds(60);
        while (error == null && DateTime.UtcNow < until) { Thread.Sleep(5); h.Frame(); }
        Assert.Contains("not an MP3", error);
        Assert.Null(clip);
    }
}

public class MusicRampTests
{
    private sealed class Rig : IDisposable
    {
        public readonly GameHarness H = new(audio: true);
        public readonly AudioClip Song = Steady("song", 12), Other = Steady("other", 12), Menu = Steady("menu", 30);
        public BgmController Bgm;
        public AudioSource Source => Bgm.Source;

        public Rig()
        {
            H.Scene("S", _ =>
            {
                var root = new GameObject("AppRoot");
                root.AddComponent<AppRoot>();
                var b = new GameObject("Bgm", root.Transform);
                b.AddComponent<AudioSource>();
                Bgm = b.AddComponent<BgmController>();
            }).Boot("S");
            // This has to follow Boot, because the scene builder assigns Bgm. With a main track
            // set, each preview in this class has something to return to.
            Bgm.CurrentMainBgm = Menu;
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>A quiet steady stereo signal; only positions and volumes matter here.</summary>
    private static AudioClip Steady(string name, int seconds)
    {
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
        // A 2 s preview starts fading after 60 frames, so the 70 frames below end about ten steps
        // into its fade-out.
        r.Bgm.PlayPreview(r.Song, 2f, () => firstDone++);
        r.H.Frame(60 + 10); // the first timer has fired: its fade-out is under way
        Assert.True(r.Source.Volume < 1f);
        r.Bgm.PlayPreview(r.Other, 3f, () => secondDone++);
        r.H.Frame(60);
        Assert.Same(r.Other, r.Source.Clip);
        Assert.True(r.Bgm.IsPlaying);
        // The new preview's 40-step fade-in has finished. Had the old fade-out kept running, the
        // volume would be lower or the clip already replaced.
        Assert.Equal(1f, r.Source.Volume);
        Assert.Equal(0, firstDone + secondDone);
        // Now 170 frames into the second preview: its timer fired at 120 and its fade-out took
        // about 40 more, so its callback has run once.
        r.H.Frame(60 + 50);
        Assert.Equal(0, firstDone);
        Assert.Equal(1, secondDone);
        Assert.Same(r.Menu, r.Source.Clip);
        Assert.True(r.Bgm.IsPlaying);
    }

    [Fact]
    public void EndingAPreviewEarlyFadesItOutOnceAndBringsTheMainMusicBack()
    {
        using var r = Boot();
        r.Bgm.EndPreview(); // no preview: nothing happens
        Assert.False(r.Bgm.IsPlaying);
        int done = 0;
        r.Bgm.PlayPreview(r.Song, 20f, () => done++);
        r.H.Frame(60);
        Assert.True(r.Bgm.PreviewPending);
        r.Bgm.EndPreview();
        r.H.Frame(20);
        Assert.Same(r.Song, r.Source.Clip); // fading out, not cut
        // About 20 of the 40 fade-out steps have been taken, so the volume is near one half.
        Assert.InRange(r.Source.Volume, 0.4f, 0.6f);
        r.Bgm.EndPreview(); // again while it fades: still one ending
        // This covers the rest of the fade-out. The main music is back but may still be fading in,
        // which is why full volume is only checked 45 frames later.
        r.H.Frame(45);
        Assert.Equal(1, done);
        Assert.False(r.Bgm.PreviewPending);
        Assert.Same(r.Menu, r.Source.Clip);
        Assert.True(r.Source.Loop);
        r.H.Frame(45);
        Assert.Equal(1f, r.Source.Volume);
        // Its timer went with it: nothing fades the main music out 19 s later.
        r.H.Frame(60 * 20);
        Assert.Same(r.Menu, r.Source.Clip);
        Assert.Equal(1f, r.Source.Volume);
        Assert.Equal(1, done);
    }

    [Fact]
    public void AShortPreviewReplacingOneStillFadingInEndsAndReturnsToTheMainMusic()
    {
        using var r = Boot();
        int done = 0;
        r.Bgm.PlayPreview(r.Song, 20f);
        r.H.Frame(5);
        // The first preview has had only five frames of its fade-in, while this one starts to fade
        // out at once. Two opposing ramps on one source would keep the volume from reaching zero,
        // and the preview would not end.
        r.Bgm.PlayPreview(r.Other, 1f, () => done++);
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
        // Lowering goes by 0.025 a frame, so ten frames bring the volume to about 0.75, still on
        // its way to the background level of 0.3.
        Assert.InRange(r.Source.Volume, 0.7f, 0.8f);
        r.Bgm.BackToNormal();
        r.H.Frame(20);
        Assert.Equal(1f, r.Source.Volume);
        // A lowering ramp that had survived BackToNormal would show itself in this extra second.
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
        // Proves that the ramp is really halfway when it is cut; at 0 or 1 the rest of the test
        // would show nothing.
        Assert.InRange(mid, 0.01f, 0.99f);
        r.Bgm.Stop(false);
        r.Bgm.LoadClip(r.Song);
        r.Bgm.Play(false);
        // Fifty frames outlast a 40-step ramp, so one that outlived the stop would have changed
        // the volume by now.
        r.H.Frame(50);
        Assert.True(r.Bgm.IsPlaying);
        Assert.Equal(1f, r.Source.Volume);
    }
}

public class AudioLoaderCallbackTests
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
        // A missing file is reported from inside Load, so the second Load below starts while the
        // first has not yet returned. State that the first call clears on its way out must not
        // wipe the new import.
        loader.Load(Path.Combine(h.Folder, "nothing.mp3"), (e, c) =>
        {
            reports.Add((e, c));
            loader.Load(SongFile("testpattern.mp3"), (e2, c2) => reports.Add((e2, c2)));
        });
        var until = DateTime.UtcNow.AddSeconds(60);
        while (reports.Count < 2 && DateTime.UtcNow < until) { Thread.Sleep(5); h.Frame(); }
        Assert.Equal(2, reports.Count);
        // The order matters: the failure comes first, then the success, which is marked by the
        // empty text.
        Assert.NotEqual("", reports[0].error);
        Assert.Null(reports[0].clip);
        Assert.Equal("", reports[1].error);
        Assert.NotNull(reports[1].clip);
    }
}
