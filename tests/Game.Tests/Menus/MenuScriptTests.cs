/*
 * Plays scripts against the menu and judges them by what the run leaves behind. A ScriptedSession
 * is given the fixture table and a saved player, and Run returns the exit code, the log and the
 * timed events. The tests look events up by name, measure the time between them, and read the save
 * file for what was kept. Where a run should succeed, its exit code is asserted first, so a failed
 * script step reports its own errors before later assertions confuse matters.
 */
using System.Text.Json;
using Database.Objects;
using Vorin.Services;
using Xunit;
using Glimmerway.Audio;

namespace Glimmerway.Tests;

/// <summary>The menu driven by scripts through the whole game, headless, over a fixture song table.</summary>
public class MenuScriptTests
{
    private const string TABLE = "menu_songs.csv";

    /// <summary>
    /// Reads a song's entry from the first menu event, so it gives the state at that time, before
    /// later clicks. An id that is not listed throws and fails the test.
    /// </summary>
    private static JsonElement Song(ScriptedSession.Result r, string id) =>
        r.First("menu").GetProperty("songs").EnumerateArray().First(s => s.GetProperty("id").GetString() == id);

    [Fact]
    public void ANewPlayerBuysAThirtyDivovezSongAndItStartsASecondLater()
    {
        using var s = new ScriptedSession(TABLE).WithPlayer();
        var r = s.Run("""
            after scene Menu +0.5 click name=Song:fx-thirty/btnCurrency
            after scene Loading quit
            """, 40);
        Assert.True(r.ExitCode == 0, r.Errors);
        // The first menu event comes before the click, so it holds the starting balance: 100, less
        // the price of 30, leaves the 70 expected below.
        Assert.Equal(100, r.First("menu").GetProperty("balance").GetInt32());
        var buy = r.First("purchase");
        Assert.Equal("unlocked", buy.GetProperty("result").GetString());
        Assert.Equal(70, buy.GetProperty("balance").GetInt32());
        var pick = r.First("pick");
        Assert.Equal("fx-thirty", pick.GetProperty("song").GetString());
        // Measured from the purchase to the first Loading scene after it: one second, with 0.05 of
        // room because time moves in frames.
        Assert.InRange(r.Time(r.SceneAfter("Loading", r.Time(buy))) - r.Time(buy), 1.0, 1.05);
        var saved = s.SavedPlayer();
        Assert.Equal(70, saved.Divovez);
        Assert.Equal(new[] { "fx-thirty" }, saved.UnlockedLevels);
        // The start: a fade to black and its sound, the ambience, the song chosen for the loading screen.
        Assert.Contains(r.Of("sfx"), e => e.GetProperty("id").GetString() == "fx-level-start" && r.Time(e) >= r.Time(buy));
    }

    [Fact]
    public void WithOneDivovezTooFewTheBoxSaysSoAndNothingChanges()
    {
        // One below the price of 30, the closest balance that must still be refused.
        using var s = new ScriptedSession(TABLE).WithPlayer(p => p.Divovez = 29);
        // Taken after WithPlayer and before Run, so the comparison at the end covers just what the
        // game wrote.
        var before = File.ReadAllBytes(s.SaveFile);
        // The last expect needs the buy button to be showing again after the box closes, which
        // means the song is still locked.
        var r = s.Run("""
            after scene Menu +0.5 click name=Song:fx-thirty/btnCurrency
            after box title=Failed +0.5 click "OK"
            after box action=closed +1 expect name=Song:fx-thirty/btnCurrency
            quit
            """, 40);
        Assert.True(r.ExitCode == 0, r.Errors);
        var box = r.Of("box").First(b => b.GetProperty("action").GetString() == "shown");
        Assert.Equal("Not enough Divovez", box.GetProperty("text").GetString());
        Assert.Equal("refused", r.First("purchase").GetProperty("result").GetString());
        Assert.Empty(r.Of("pick"));
        Assert.DoesNotContain(r.Of("scene"), e => r.Time(e) > r.Time(box));
        Assert.Equal(before, File.ReadAllBytes(s.SaveFile));
    }

    [Fact]
    public void TheListShowsEachSongsStateStarsAndMedalFromTheSavedRecords()
    {
        using var s = new ScriptedSession(TABLE).WithPlayer(p =>
        {
            // Two stars of three give the fill of 0.6667 checked below. The AllStars medal saved
            // here is reported by the menu as None, while AllPerfect keeps its name.
            p.LevelRecords["fx-stars"] = new LevelRecord { Stars = 2, Medal = (int)Medals.AllStars, BestScore = 700000 };
            p.LevelRecords["fx-perfect"] = new LevelRecord { Stars = 3, Medal = (int)Medals.AllPerfect, BestScore = 1000000 };
        });
        var r = s.Run("""
            after scene Menu +0.5 expect name=Song:fx-perfect/AllPerfect
            expect name=Song:fx-stars/Stars/Fill
            expect name=Song:fx-video/btnAd
            expect name=Song:fx-video/Description text "Watch a video to unlock"
            # the test song plays without a lock
            click name=Song:fx-test/btnPlay
            after scene Loading quit
            """, 40);
        Assert.True(r.ExitCode == 0, r.Errors);
        var ids = r.First("menu").GetProperty("songs").EnumerateArray().Select(e => e.GetProperty("id").GetString()).ToList();
        // Compares the whole list in order, so an extra, missing or moved row fails.
        Assert.Equal(new[] { "fx-free", "fx-thirty", "fx-video", "fx-test", "fx-stars", "fx-perfect" }, ids);
        Assert.Equal("price", Song(r, "fx-thirty").GetProperty("state").GetString());
        Assert.Equal(30, Song(r, "fx-thirty").GetProperty("price").GetInt32());
        Assert.Equal("video", Song(r, "fx-video").GetProperty("state").GetString());
        Assert.Equal("unlocked", Song(r, "fx-test").GetProperty("state").GetString());
        // A song without a record has a null fill, not zero.
        Assert.Equal(JsonValueKind.Null, Song(r, "fx-free").GetProperty("fill").ValueKind);
        Assert.Equal(0.6667, Song(r, "fx-stars").GetProperty("fill").GetDouble(), 3);
        Assert.Equal("None", Song(r, "fx-stars").GetProperty("medal").GetString());
        Assert.Equal("AllPerfect", Song(r, "fx-perfect").GetProperty("medal").GetString());
        Assert.Equal("fx-test", r.First("pick").GetProperty("song").GetString());
    }

    [Fact]
    public void AMissingOrHiddenWidgetFailsTheScript()
    {
        using var s = new ScriptedSession(TABLE).WithPlayer(p =>
            p.LevelRecords["fx-perfect"] = new LevelRecord { Stars = 3, Medal = (int)Medals.AllPerfect });
        // The script carries on after a failed step: all three lines are expected in the log, and
        // the exit code is 1 at the end. The first target does not exist, while the other two
        // exist but are inactive, and the log tells these cases apart.
        var r = s.Run("""
            after scene Menu +0.5 click name=Song:fx-hidden/btnPlay
            click name=Song:fx-thirty/btnPlay
            expect name=Song:fx-perfect/FullCombo
            quit
            """, 40);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(r.Log, l => l.EndsWith("click name=Song:fx-hidden/btnPlay: no such object"));
        Assert.Contains(r.Log, l => l.EndsWith("click name=Song:fx-thirty/btnPlay: hidden (inactive)"));
        Assert.Contains(r.Log, l => l.EndsWith("expect name=Song:fx-perfect/FullCombo: hidden (inactive)"));
    }

    [Fact]
    public void TheKeyboardMovesTheHighlightEnterStartsItAndEscapeAsksBeforeQuitting()
    {
        using var s = new ScriptedSession(TABLE).WithPlayer();
        // Escape opens the box and NO closes it, so the keys reach the list again. From the first
        // row, Down, Down, Up goes to the second, third and back to the second, fx-thirty. It has
        // a price, so Enter shows up as a purchase event.
        var r = s.Run("""
            after scene Menu +0.5 key Escape
            after box title="Quit Glimmerway?" +0.5 click "NO"
            after box action=closed +0.2 key Down
            key Down
            key Up
            key Enter
            after scene Loading +0.5 wait
            """, 40);
        Assert.True(r.ExitCode == 0, r.Errors);
        // The second listed song: the list starts on the first.
        Assert.Equal("fx-thirty", r.First("purchase").GetProperty("song").GetString());

        using var q = new ScriptedSession(TABLE).WithPlayer();
        // Enter is pressed without choosing a button first, so it takes the box's default answer,
        // Yes. The script has no quit step of its own.
        var quit = q.Run("""
            after scene Menu +0.5 key Escape
            after box title="Quit Glimmerway?" +0.5 key Enter
            """, 40);
        Assert.True(quit.ExitCode == 0, quit.Errors);
        // The last event must fall before 20, well short of the 40 passed to Run, so a game that
        // ran on after Yes would fail.
        Assert.True(quit.Time(quit.Events[^1]) < 20, "the game quit on Yes");
    }

    /// <summary>
    /// The three outcomes share the same path up to the video request and differ only in what
    /// follows it.
    /// </summary>
    [Theory]
    [InlineData(ScriptedAds.Outcome.Earn)]
    [InlineData(ScriptedAds.Outcome.Fail)]
    [InlineData(ScriptedAds.Outcome.CloseEarly)]
    public void AVideoUnlockAsksAfterTwoAndAHalfSecondsInTheDark(ScriptedAds.Outcome outcome)
    {
        using var s = new ScriptedSession(TABLE).WithPlayer();
        var ads = new ScriptedAds { Rewarded = outcome };
        // Filled in by the second callback from the running game's services, then asserted after
        // Run has returned.
        bool musicAtEnd = false, screenClearAtEnd = false;
        // Six seconds after the click cover the 2.5 before the request and the one second before
        // Loading, 3.5 in all. The rest leaves time for the screen and music to return when no
        // reward is earned.
        var r = s.Run("""
            after scene Menu +0.5 click name=Song:fx-video/btnAd
            +6 quit
            """, 40, _ => AdManager.Provider = ads, _ =>
        {
            musicAtEnd = Framework.ServiceLocator.ServiceLocator.Instance.GetService<BgmController>().IsPlaying;
            screenClearAtEnd = Framework.ServiceLocator.ServiceLocator.Instance.GetService<Transitioner>().mask.CanvasAlpha < 0.01f;
        });
        Assert.True(r.ExitCode == 0, r.Errors);
        var tap = r.Of("script").First();
        // Exactly one request may be made; a second one would fail here.
        var request = Assert.Single(ads.RewardedRequests);
        Assert.Equal(("fx-video", FirebaseManager.AdContext_Screen.home, FirebaseManager.AdContext_Type.Unlocksong, 2),
            (request.request.SongId, request.request.Screen, request.request.Type, request.request.Level));
        Assert.InRange(request.time - r.Time(tap), 2.5, 2.55);
        var reward = r.First("reward");
        switch (outcome)
        {
            case ScriptedAds.Outcome.Earn:
                Assert.Equal("earned", reward.GetProperty("result").GetString());
                Assert.Contains("fx-video", s.SavedPlayer().UnlockedLevels);
                Assert.True(r.First("pick").GetProperty("after_purchase").GetBoolean());
                // Counted from the request, not the tap, so the 2.5 seconds of waiting are not
                // included.
                Assert.InRange(r.Time(r.SceneAfter("Loading", request.time)) - request.time, 1.0, 1.05);
                break;
            case ScriptedAds.Outcome.Fail:
                Assert.Equal("failed", reward.GetProperty("result").GetString());
                Assert.Contains(r.Of("box"), b => b.GetProperty("text").GetString() == DataLinker.ERROR_TEXT);
                Assert.DoesNotContain("fx-video", s.SavedPlayer().UnlockedLevels);
                // No scene event may follow the tap, so the player is still in the menu.
                Assert.DoesNotContain(r.Of("scene"), e => r.Time(e) > r.Time(tap));
                Assert.True(screenClearAtEnd, "the screen fades back in");
                break;
            default:
                // Closed before its reward: the screen and its music come back.
                Assert.Equal("closed", reward.GetProperty("result").GetString());
                Assert.DoesNotContain("fx-video", s.SavedPlayer().UnlockedLevels);
                Assert.True(screenClearAtEnd, "the screen fades back in");
                Assert.True(musicAtEnd, "the menu music plays again");
                break;
        }
    }
}
