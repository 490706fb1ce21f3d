/*
 * Checks who keeps a decoded song alive: AudioLoader makes the clip, and BgmController or a
 * PracticeSession holds it. MenuWithSong brings the game to the menu with the song playing; the
 * tests then swap clips and watch IsRetired and Data, which is empty once a clip is freed. The
 * last test calls the loader directly to check the silent lead-in and the reuse of the sample
 * buffer between two loads.
 */
using Gw.Engine;
using Gw.Engine.Audio;
using Xunit;
using Database;
using Glimmerway.Audio;
using Glimmerway.Gameplay.Run;

namespace Glimmerway.Tests;

/// <summary>The song's decoded music is kept while the music or a practice plays it, and freed once neither does.</summary>
public class SongMusicMemoryTests
{
    /// <summary>
    /// Goes through the loading scene to the menu with the music already on disk. The caller owns
    /// both results and has to dispose the harness and the server.
    /// </summary>
    private static FlowHarness MenuWithSong(out ScriptedFileServer server)
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        server = new ScriptedFileServer(root, allow: _ => true);
        var f = new FlowHarness(server.BaseUrl);
        File.Copy(Path.Combine(root, "odetojoy.mp3"), Path.Combine(f.H.Folder, "odetojoy.mp3"));
        f.LoadData();
        var dc = f.Service<GlobalDataCenter>();
        dc.CurrentSongId = "gw-odetojoy";
        dc.CurrentScreen = GlobalDataCenter.ScreenType.Menu;
        f.H.Game.Scenes.LoadScene(SceneNames.LOADING);
        Assert.True(f.Await(() => f.ActiveScene == SceneNames.MENU, 30));
        return f;
    }

    [Fact]
    public void BackInTheMenuTheSongIsKeptWhileItIsTheMusicAndFreedOnceOtherMusicTakesItsPlace()
    {
        using var f = MenuWithSong(out var server);
        using var _ = server;
        var bgm = f.Service<BgmController>();
        var loader = f.Service<AudioLoader>();
        var song = bgm.Source.Clip;
        Assert.Equal("odetojoy", song.Name);
        // Half a second of frames in the menu, so that a release made late by a per-frame update
        // would show up in the checks below.
        f.H.Frame(30);
        Assert.False(song.IsRetired);
        Assert.True(loader.Made(song));
        Assert.NotEmpty(song.Data);

        bgm.PlayFadeIn(f.Service<GlobalDataCenter>().BgmGameOver, true);
        // No frame is stepped since PlayFadeIn, so the song is freed within that call, even though
        // the new music is only starting to fade in.
        Assert.True(song.IsRetired);
        Assert.Empty(song.Data);
        Assert.False(loader.Made(song));
        // The menu's own music is not the loader's: it plays on.
        f.H.Frame(10);
        Assert.True(bgm.IsPlaying);
        Assert.False(bgm.Source.Clip.IsRetired);

        // The next song decodes afresh and plays.
        var dc = f.Service<GlobalDataCenter>();
        // The song id is still the one set by MenuWithSong, so only the target screen is set
        // again.
        dc.CurrentScreen = GlobalDataCenter.ScreenType.Menu;
        f.H.Game.Scenes.LoadScene(SceneNames.LOADING);
        Assert.True(f.Await(() => f.ActiveScene == SceneNames.MENU && bgm.Source.Clip?.Name == "odetojoy" && bgm.IsPlaying, 30));
        Assert.NotSame(song, bgm.Source.Clip);
        Assert.True(bgm.Source.Clip.DecodedSamples > 0);
    }

    [Fact]
    public void APracticeKeepsTheSongWhileItPlaysStretchedPartsAndLetsGoWhenItIsOver()
    {
        using var f = MenuWithSong(out var server);
        using var _ = server;
        var bgm = f.Service<BgmController>();
        var song = bgm.Source.Clip;
        // Declaring background work makes Await spend real time instead of its frame budget, so a
        // slow decode does not run out of game time.
        using (f.H.Game.BeginBackgroundWork()) Assert.True(f.Await(() => song.IsFullyDecoded, 30));
        var practice = PracticeSession.Current;
        practice.Begin("gw-odetojoy", direct: false);
        practice.Song = song;
        practice.Set(10, 14, 0.75);
        practice.Prepare();
        // The song is no longer the loaded clip from here on; only the practice keeps it from
        // being freed.
        bgm.LoadClip(practice.Stretched);
        Assert.False(song.IsRetired);
        Assert.NotEmpty(song.Data);
        // A second pass, and the menu's music over the practice screen: still the practice's.
        bgm.LoadClip(song);
        bgm.LoadClip(practice.Stretched);
        Assert.False(song.IsRetired);

        practice.Finish();
        bgm.LoadClip(song);
        // The practice has ended and the song is the loaded clip again, so replacing it removes
        // its last holder.
        bgm.Play(f.Service<GlobalDataCenter>().BgmGameOver, true);
        Assert.True(song.IsRetired);
        Assert.Empty(song.Data);
    }

    [Fact]
    public void ASongWithALeadInIsDecodedBehindItsSilenceAndASecondPlayReusesTheSameArray()
    {
        using var f = new FlowHarness();
        var loader = f.Service<AudioLoader>();
        var path = Path.Combine(AppContext.BaseDirectory, "content", "odetojoy.mp3");
        var plain = Mp3Importer.DecodeFile(path, out _);
        AudioClip Load()
        {
            // The callback can deliver the clip before its decode is complete, so the wait below
            // asks for both.
            AudioClip clip = null;
            loader.Load(path, (e, c) => { Assert.Equal("", e); clip = c; }, leadIn: 1.5f);
            bool ok;
            // The decode behind the playable start is background work: frames wait for it rather than run out.
            using (f.H.Game.BeginBackgroundWork()) ok = f.Await(() => clip != null && clip.IsFullyDecoded, 30);
            Assert.True(ok, $"clip {clip?.ToString() ?? "none"} retired={clip?.IsRetired} decoded={clip?.DecodedSamples}/{clip?.LengthSamples}");
            return clip;
        }
        var first = Load();
        // The array is taken before the second load, because that load retires the first clip and
        // a retired clip gives up its Data.
        var buffer = first.Data;
        var second = Load();
        Assert.True(first.IsRetired);
        // The played clip is the importer's own, in its buffer: no copy was made to put the silence in front.
        Assert.True(loader.Made(second));
        Assert.Same(buffer, second.Data);
        // Counted in samples per channel. The decoded data holds two values for each, so the
        // silence covers the first lead * 2 entries and the song must follow unchanged from there.
        int lead = (int)Math.Round(1.5 * AudioClip.FREQUENCY);
        Assert.Equal(lead + plain.LengthSamples, second.LengthSamples);
        var pcm = second.GetDecodedData();
        Assert.True(pcm[..(lead * 2)].IndexOfAnyExcept(0f) < 0);
        Assert.True(pcm[(lead * 2)..].SequenceEqual(plain.GetDecodedData()));
    }
}
