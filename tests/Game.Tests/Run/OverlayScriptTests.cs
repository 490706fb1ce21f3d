/*
 * Plays complete game sessions from short step scripts and judges them by the trace they write and
 * the player data they leave behind. A test hands Play a script, a time limit and extra
 * command-line arguments; Play runs the session in a fresh data directory and returns an Outcome.
 * The Outcome holds the exit code, the parsed trace events, the warnings and copies of the stored
 * progress, so assertions run after the session is gone. Tests check the exit code first, with
 * Outcome.Failures as the message, because a failed script step explains the later mismatches.
 */
using System.Text.Json;
using Framework.ServiceLocator;
using Vorin.Services;
using Xunit;
using Glimmerway.Gameplay.Run;

namespace Glimmerway.Tests;

/// <summary>Whole headless games driven by scripts through the overlays' buttons and keys, their traces checked.</summary>
public class OverlayScriptTests
{
    /// <summary>
    /// Holds copies rather than the session itself, which is already disposed when a test reads
    /// this.
    /// </summary>
    private sealed class Outcome
    {
        public int Code;
        public List<JsonElement> Events = new();
        public int Progression, Divovez;
        public Dictionary<string, Database.Objects.LevelRecord> Records = new();

        /// <summary>
        /// Filters in trace order and is evaluated afresh at each enumeration. GetProperty throws
        /// on a JSON line without an "event" property, so a trace line lacking one fails the test
        /// here.
        /// </summary>
        public IEnumerable<JsonElement> Named(string name) => Events.Where(e => e.GetProperty("event").GetString() == name);
        /// <summary>
        /// Trace time in seconds, rounded to the millisecond; compare differences with that much
        /// slack.
        /// </summary>
        public double T(JsonElement e) => e.GetProperty("t").GetDouble();
        public List<string> Warnings = new();
        /// <summary>The failed steps, the exit code, what the game warned of and its last trace events.</summary>
        public string Failures => string.Join("\n", Named("script").Where(e => e.GetProperty("result").GetString() != "ok").Select(e => e.ToString())
            .Append($"exit code {Code}; warnings:").Concat(Warnings.TakeLast(15)).Append("last events:").Concat(Events.TakeLast(15).Select(e => e.ToString())));
    }

    /// <summary>
    /// Extra arguments follow the fixed ones, so a test that passes some must also fill the ads
    /// position, with null when it needs no ad double. A null leaves AdManager.Provider as it is.
    /// </summary>
    private static Outcome Play(string script, double seconds, IAdProvider ads = null, params string[] args)
    {
        // The directory serves as the data directory too, so a new name per call gives the game no
        // earlier save and keeps runs from sharing files.
        var dir = Path.Combine(Path.GetTempPath(), "gw-overlay-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "steps.txt");
        File.WriteAllText(file, script);
        var trace = new StringWriter();
        // The invariant culture keeps a fraction readable as an argument: 0.5 would turn into
        // "0,5" under a comma culture.
        var all = new[] { "--headless", "--trace", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seed", "11", "--data-dir", dir, "--script", file }.Concat(args).ToArray();
        var outcome = new Outcome();
        try
        {
            using (var session = GameSession.Create(CommandLine.Parse(all), trace))
            {
                // The provider is set on AdManager itself, not on the session, and has to be in
                // place before Run, which plays the whole game before it returns.
                if (ads != null) AdManager.Provider = ads;
                outcome.Code = session.Run();
                outcome.Warnings.AddRange(session.Game.Logs.Recent.Where(l => l.level >= Gw.Engine.LogLevel.Warning).Select(l => l.text));
                // The store is reached through the global service locator, so its values are read
                // while the session is still open.
                var data = ServiceLocator.Instance.GetService<DataStore>().PlayerData;
                outcome.Progression = data.Progression;
                outcome.Divovez = data.Divovez;
                // Copies the dictionary, so the test keeps its own set of song keys.
                outcome.Records = new(data.LevelRecords);
            }
            // Lines that don't begin with a brace are skipped as not being JSON events. The
            // JsonDocuments stay undisposed because the kept RootElements read from their memory.
            outcome.Events = trace.ToString().Split('\n').Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            return outcome;
        }
        finally
        {
            // An IOException thrown from the finally block would replace the test's own result, so
            // a directory that can't be deleted is left behind.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void EscOnTheLastNoteAndEscAgainThreeSecondsLaterEndsInAStoredFullComboOf149()
    {
        // The song has 149 notes, so the pause at combo 148 comes with exactly one left. The "+3"
        // step counts from the step before it.
        var o = Play("""
            after catch combo=148 key Escape
            +3 key Escape
            after scene GameOver wait
            """, 185, null, "--autoplay", "--song", "gw-odetojoy");
        Assert.True(o.Code == 0, o.Failures);
        var pause = Assert.Single(o.Named("pause"));
        var resume = Assert.Single(o.Named("resume"));
        // The resumed position may lie 1 ms low through rounding, or up to one 60 Hz frame high.
        Assert.InRange(resume.GetProperty("position").GetDouble(), pause.GetProperty("position").GetDouble() - 1e-3,
            pause.GetProperty("position").GetDouble() + 1.0 / 60);
        // The pause, with one note left, waited for the player: the overlay closed before the results.
        var record = Assert.Single(o.Named("record"));
        Assert.True(o.T(record) > o.T(resume));
        Assert.Equal((149, 149, 0), (record.GetProperty("MaxCombo").GetInt32(), record.GetProperty("nNotes").GetInt32(), record.GetProperty("Miss").GetInt32()));
        var stored = o.Records["gw-odetojoy"];
        Assert.True(stored.Medal >= (int)Database.Objects.Medals.FullCombo, $"medal {stored.Medal}");
        Assert.Equal(record.GetProperty("Score").GetInt32(), stored.BestScore);
        // Single fails on a second scene event for the results as well as on none.
        var unloads = o.Named("scene").Where(e => e.GetProperty("scene").GetString() == SceneNames.GAME_OVER);
        Assert.Single(unloads);
    }

    [Fact]
    public void EndSongFromThePauseGoesToTheMenuWithNothingStored()
    {
        // Escape would resume an open pause; pressed 0.1 s after EndSong it must do nothing, which
        // the empty "resume" list below confirms.
        var o = Play("""
            after catch combo=20 key Escape
            after scene Pause +0.5 click name=EndSong
            +0.1 key Escape
            after scene Menu +1 quit
            """, 120, null, "--autoplay", "--song", "gw-odetojoy");
        Assert.True(o.Code == 0, o.Failures);
        Assert.Empty(o.Named("record"));
        Assert.Empty(o.Named("resume"));
        Assert.Equal(0, o.Progression);
        Assert.Equal(Utils.GameConfig.DEFAULT_DIVOVEZ, o.Divovez);   // a new player's balance, untouched
        Assert.False(o.Records.ContainsKey("gw-odetojoy"));
        Assert.Contains(o.Named("scene"), e => e.GetProperty("scene").GetString() == SceneNames.MENU);
    }

    [Fact]
    public void ARevivedRunCountsInWithTheNoteAndGoesOnAndASecondDrainEndsIt()
    {
        // The queue makes the first video fail, which raises the error box, and the second pay
        // out. The second Enter, 0.1 s after the first, would show up as a third request if it
        // were accepted.
        var ads = new AdDouble();
        ads.Answers.Enqueue("fail");
        ads.Answers.Enqueue("earn");
        var o = Play("""
            after scene ReviveScreen +1 click name=Revive
            after box title=Error +0.7 click name=MessageBox/OK
            +0.6 key Enter
            +0.1 key Enter
            after scene GameOver wait
            """, 120, ads, "--start-drag", "--song", "gw-odetojoy");
        Assert.True(o.Code == 0, o.Failures);
        Assert.Equal(2, ads.Rewarded.Count);                   // the failed one, then one more: the double press is one
        var revived = Assert.Single(o.Named("revived"));
        Assert.Equal(1.5, revived.GetProperty("durability").GetDouble());
        var resume = Assert.Single(o.Named("resume"));
        Assert.Equal("revive", resume.GetProperty("after").GetString());
        Assert.InRange(o.T(resume) - o.T(revived), 5.5, 5.6);  // the count-in
        Assert.Contains(o.Named("miss"), e => o.T(e) > o.T(resume)); // the run went on
        var record = Assert.Single(o.Named("record"));
        Assert.Equal(1, record.GetProperty("Revivals").GetInt32());
        // Two videos were requested, yet the trace holds a single revive event.
        Assert.Single(o.Named("revive"));
    }

    [Fact]
    public void WithNoInputTheGiveUpButtonShowsAfterSevenSecondsAndLeadsToTheResults()
    {
        var o = Play("""
            after overlay giveup=shown +0.2 click name=GiveUp
            after scene GameOver wait
            """, 90, null, "--start-drag", "--song", "gw-odetojoy");
        Assert.True(o.Code == 0, o.Failures);
        var opened = o.Named("scene").Single(e => e.GetProperty("scene").GetString() == SceneNames.REVIVE_SCREEN);
        // Other overlay events carry no "giveup" property, so TryGetProperty is used to pass over
        // them without throwing.
        var shown = o.Named("overlay").Single(e => e.TryGetProperty("giveup", out _));
        Assert.InRange(o.T(shown) - o.T(opened), 7.0, 7.05);
        var giveup = Assert.Single(o.Named("giveup"));
        var record = Assert.Single(o.Named("record"));
        Assert.True(o.T(record) >= o.T(giveup));
        // Revivals is 1 although no video was earned, so it can't be read as the number of
        // successful revives.
        Assert.Equal(1, record.GetProperty("Revivals").GetInt32());
        Assert.True(o.Records.ContainsKey("gw-odetojoy"));
    }

    [Fact]
    public void TheTutorialSaysNothingBeforeTheFirstDragThenFollowsItsTimeline()
    {
        // A first start: the welcome box, then the tutorial song; the bot's drag starts it.
        var o = Play("""
            at 80 quit
            """, 90, null, "--autoplay");
        Assert.True(o.Code == 0, o.Failures);
        var start = Assert.Single(o.Named("start"));
        var tutorial = o.Named("tutorial").ToList();
        Assert.All(tutorial, e => Assert.True(o.T(e) > o.T(start)));
        // The first traced message is entry 1 of the timeline, not entry 0.
        Assert.Equal(TutorialUI.TIMELINE[1].message, tutorial[0].GetProperty("text").GetString());
        // Trace times are rounded to the millisecond, so a difference may fall a rounding short.
        Assert.InRange(o.T(tutorial[0]) - o.T(start), 0.998, 1.05);
        var last = tutorial[^1];
        Assert.Equal(("Good luck!", "hidden"), (last.GetProperty("text").GetString(), last.GetProperty("action").GetString()));
        Assert.InRange(o.T(last) - o.T(start), 46.998, 47.1);
    }
}
