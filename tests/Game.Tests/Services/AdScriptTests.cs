/*
 * Plays the game through ScriptedSession: each test opens a session with a player, hands Run a
 * script of "after event, delay, action" lines, and gets back a Result with the exit code and the
 * recorded events. The assertions then compare three sources: those events, read through Ads and
 * Str, the saved player, and the analytics outbox in the session's data folder. The exit code is
 * checked first, so a failed script step shows its own errors instead of surfacing later as a
 * missing event. These reads come before the session is disposed at the end of the test.
 */
using System.Text.Json;
using Framework.ServiceLocator;
using Xunit;
using Glimmerway.Audio;

namespace Glimmerway.Tests.Services;

/// <summary>
/// The whole game, headless, driven by scripts against the real screens, with the real ad manager and the house ads
/// served by the embedded content server: unlocking a song by a trailer, closing one early, the server gone, a revive
/// and the results' reward bought with trailers, and the analytics these leave in the outbox.
/// </summary>
public class AdScriptTests
{
    // Locked behind a video in the shipped song table.
    private const string VIDEO_SONG = "gw-drunkensailor";

    /// <summary>
    /// Takes just the lines that begin with a brace and clones each root element, which detaches it
    /// from its JsonDocument. A missing file gives an empty list, so a "does not contain" check
    /// also passes when no analytics were written.
    /// </summary>
    private static List<JsonElement> Outbox(ScriptedSession s)
    {
        var file = Path.Combine(s.DataDir, "analytics-outbox.jsonl");
        return File.Exists(file)
            ? File.ReadAllLines(file).Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : new List<JsonElement>();
    }

    /// <summary>
    /// Gives null for an absent key and text for any other value, so a number 5 and a string "5"
    /// compare equal. A JSON true comes out as "True", which is why the rewarded flag is read with
    /// GetBoolean instead.
    /// </summary>
    private static string Str(JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.ToString() : null;

    /// <summary>
    /// Matches unit and action together. Callers put Single on the result, which fails on no event
    /// as well as on two, so it also proves that just one trailer opened or closed.
    /// </summary>
    private static IEnumerable<JsonElement> Ads(ScriptedSession.Result r, string action, string unit = "rewarded") =>
        r.Of("ad").Where(e => Str(e, "unit") == unit && Str(e, "action") == action);

    [Fact]
    public void WatchingTheTrailerToItsEndUnlocksTheSongWhichStartsAndStaysUnlockedAfterARestart()
    {
        using var s = new ScriptedSession().WithPlayer();
        var r = s.Run($"""
            after scene Menu +1 click name=Song:{VIDEO_SONG}/btnAd
            after ad unit=rewarded action=open +2 expect name=HouseAdCanvas/Countdown
            after scene Gameplay +1 quit
            """, 90);
        Assert.True(r.ExitCode == 0, r.Errors);
        var open = Ads(r, "open").Single();
        var close = Ads(r, "close").Single();
        Assert.True(close.GetProperty("rewarded").GetBoolean());
        // "Hold on" is for a wait: none with the trailer ready at the click, and any shown is gone (closed) before the
        // trailer opens, never met again after it.
        double clicked = r.Time(r.Of("script").First(e => e.GetProperty("line").GetInt32() == 1));
        // Filtering by title alone keeps every action of the box, so its closing is held to the
        // same time limit as its showing.
        var holdOn = r.Of("box").Where(b => Str(b, "title") == DataLinker.HOLD_ON_TITLE).ToList();
        if (Ads(r, "ready").Any(e => r.Time(e) <= clicked)) Assert.Empty(holdOn);
        Assert.All(holdOn, b => Assert.True(r.Time(b) <= r.Time(open), $"\"Hold on\" {Str(b, "action")} at {r.Time(b)}, after the trailer opened at {r.Time(open)}"));
        // Single rejects a second reward event, so one trailer cannot pay out twice.
        var earned = r.Of("reward").Single();
        Assert.Equal(("Unlocksong", "earned"), (Str(earned, "type"), Str(earned, "result")));
        Assert.Equal(VIDEO_SONG, r.First("pick").GetProperty("song").GetString());
        Assert.Contains(VIDEO_SONG, s.SavedPlayer().UnlockedLevels);
        // The analytics of the trailer carry the song's context.
        var events = Outbox(s).Where(e => Str(e, "name").StartsWith("videoads_")).ToList();
        // The whole ordered list is compared, so a repeated, missing or misplaced videoads_ event
        // fails the test.
        Assert.Equal(new[] { "videoads_show_ready", "videoads_show", "videoads_finish" }, events.Select(e => Str(e, "name")));
        foreach (var e in events)
        {
            var p = e.GetProperty("params");
            Assert.Equal((VIDEO_SONG, "drunkensailor", "home", "5", "unlocksong"),
                (Str(p, "song_id"), Str(p, "song_name"), Str(p, "screen"), Str(p, "level"), Str(p, "type")));
        }

        // A second start: the song shows its play button.
        var again = s.Run($"""
            after scene Menu +1 expect name=Song:{VIDEO_SONG}/btnPlay
            quit
            """, 40);
        // Both runs use the same session and therefore the same data folder, so the play button
        // can come from nothing but the saved unlock. The script's expect line is the whole check,
        // and its outcome arrives through the exit code.
        Assert.True(again.ExitCode == 0, again.Errors);
    }

    [Fact]
    public void ClosingTheTrailerEarlyUnlocksNothingAndTheMenuComesBackWithItsMusic()
    {
        using var s = new ScriptedSession().WithPlayer();
        // Filled in by the afterRun callback, while the game object is still at hand, and asserted
        // later, once the exit code has been checked.
        bool musicPlaying = false;
        var r = s.Run($"""
            after scene Menu +1 click name=Song:{VIDEO_SONG}/btnAd
            after ad unit=rewarded action=open +1.5 click name=HouseAdCanvas/Close
            after reward result=closed +1.5 expect name=Song:{VIDEO_SONG}/btnAd
            quit
            """, 60, afterRun: g =>
            {
                // The service locator is reached through a static Instance, so this game is made
                // current before the lookup.
                g.MakeCurrent();
                musicPlaying = ServiceLocator.Instance.GetService<BgmController>().IsPlaying;
            });
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.False(Ads(r, "close").Single().GetProperty("rewarded").GetBoolean());
        // A closed trailer still leaves a reward event with the result "closed", which the script
        // waits for. The check therefore excludes "earned" instead of expecting no reward event.
        Assert.DoesNotContain(r.Of("reward"), e => Str(e, "result") == "earned");
        Assert.False(r.HasScene("Gameplay"));
        Assert.DoesNotContain(VIDEO_SONG, s.SavedPlayer().UnlockedLevels);
        Assert.True(musicPlaying, "the menu music did not come back");
        Assert.DoesNotContain(Outbox(s), e => Str(e, "name") == "videoads_finish");
    }

    [Fact]
    public void WithTheContentServerGoneTheErrorBoxComesAndTheSongStaysLocked()
    {
        using var s = new ScriptedSession().WithPlayer();
        var r = s.Run($"""
            after scene Menu +1 click name=Song:{VIDEO_SONG}/btnAd
            after box title=Error +0.7 click name=MessageBox/OK
            after box action=closed +1 expect name=Song:{VIDEO_SONG}/btnAd
            quit
            """, 60, extra: new[] { "--content-url", "http://127.0.0.1:9/Glimmerway/" });
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Empty(Ads(r, "open"));
        // Looks at ad events of every unit, not just the rewarded one that Ads selects by default.
        Assert.Contains(r.Of("ad"), e => Str(e, "action") == "load_failed");
        var error = r.Of("box").First(b => Str(b, "title") == "Error");
        // Takes the first box shown under any title, which is the start of the wait. If it appears
        // at 10.0, the error box has to come between 14.95 and 16.0.
        var hold = r.Of("box").First(b => Str(b, "action") == "shown");
        // The wait for a video: a little more than five seconds, then the error.
        Assert.InRange(r.Time(error) - r.Time(hold), 4.95, 6.0);
        Assert.DoesNotContain(VIDEO_SONG, s.SavedPlayer().UnlockedLevels);
    }

    [Fact]
    public void ARevivePaidWithAWatchedTrailerContinuesTheRun()
    {
        using var s = new ScriptedSession().WithPlayer();
        // The script gives no steering, so the run has to reach the revive screen by itself. It
        // quits one second after the revived event, which is reached only if the trailer paid for
        // the revive.
        var r = s.Run("""
            after scene ReviveScreen +1 click name=Revive
            after revived +1 quit
            """, 120, extra: new[] { "--start-drag", "--song", "gw-odetojoy" });
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.True(Ads(r, "close").Single().GetProperty("rewarded").GetBoolean());
        Assert.Single(r.Of("revived"));
        var finish = Outbox(s).Single(e => Str(e, "name") == "videoads_finish").GetProperty("params");
        Assert.Equal(("gw-odetojoy", "continue_game", "continue"), (Str(finish, "song_id"), Str(finish, "screen"), Str(finish, "type")));
    }

    [Fact]
    public void TheResultsRewardIsMultipliedByFiveTwiceWithTwoTrailers()
    {
        using var s = new ScriptedSession().WithPlayer();
        // A whole run, for a reward to multiply (a run that earns nothing is offered no ×5).
        var r = s.Run("""
            after scene GameOver +2 click name=X5Divovez
            after reward result=earned +2 click name=X5Divovez
            after reward result=earned +1 quit
            """, 300, extra: new[] { "--autoplay", "--song", "gw-odetojoy" });
        Assert.True(r.ExitCode == 0, r.Errors);
        var rewards = r.Of("reward").Where(e => Str(e, "result") == "earned").ToList();
        Assert.Equal(2, rewards.Count);
        int first = rewards[0].GetProperty("from").GetInt32();
        // Without this check a reward of zero would pass both multiplications below, since 0 times
        // 5 is still 0.
        Assert.True(first > 0);
        Assert.Equal(first * 5, rewards[0].GetProperty("to").GetInt32());
        // The second trailer multiplies the amount already multiplied: a reward of 12 becomes 60,
        // then 300, which is 12 times 25.
        Assert.Equal(first * 25, rewards[1].GetProperty("to").GetInt32());
        Assert.Equal(2, Ads(r, "close").Count(e => e.GetProperty("rewarded").GetBoolean()));
        var finishes = Outbox(s).Where(e => Str(e, "name") == "videoads_finish").ToList();
        Assert.Equal(2, finishes.Count);
        // Both trailers are recorded with the same screen and the same type, x2diamond, although
        // the factor checked above is five.
        Assert.All(finishes, f => Assert.Equal(("result_game", "x2diamond"), (Str(f.GetProperty("params"), "screen"), Str(f.GetProperty("params"), "type"))));
    }
}
