/*
 * Tests practice mode, in which a part of a song loops at a chosen speed, and the play history
 * that ordinary runs write. The end-to-end tests hand a timed input script to a ScriptedSession,
 * then judge the run by its trace events and by the save and history files it leaves on disk. The
 * others call CommandLine and PracticeSession directly; a session goes through Begin, Set, a Song
 * and Prepare, and then TakePrepared is polled until it returns true. The stretch runs on a worker
 * thread, so tests of its timing replace the session's Stretch delegate with one they can hold,
 * and bound their waits to a minute.
 */
using System.Text.Json;
using Gw.Engine;
using Xunit;
using Database;
using Glimmerway.Gameplay.Run;

namespace Glimmerway.Tests;

/// <summary>Practice runs end to end, headless: the loop, the save left alone, the notes on the stretched clock.</summary>
public class PracticeTests
{
    /// <summary>
    /// Serves both as the --song argument and as the key looked up in the history rows and the
    /// save's LevelRecords.
    /// </summary>
    private const string TEST_SONG = "gw-testpattern";

    /// <summary>
    /// GetProperty throws when the field is missing, so a trace event that lost a field fails the
    /// test here instead of comparing against a default.
    /// </summary>
    private static double D(JsonElement e, string name) => e.GetProperty(name).GetDouble();
    private static string S(JsonElement e, string name) => e.GetProperty(name).GetString();

    [Fact]
    public void APartAtThreeQuartersLoopsTwiceEndsOnItsScreenAndLeavesTheSaveAsItWas()
    {
        // The save gets a value of its own and its bytes are read before the run, so the
        // comparison at the end covers the whole file and not just chosen fields.
        using var s = new ScriptedSession().WithPlayer(p => p.Divovez = 321);
        var saveBefore = File.ReadAllBytes(s.SaveFile);
        // The script waits for the second pass to finish, then presses Escape two seconds into the
        // third. That third pass is cut short, so it must add neither a pass event nor one to the
        // count reported at the end.
        var r = s.Run("""
            after practice action=pass pass=2 wait
            after start +2 key Escape
            after scene Pause +0.8 click name=EndSong
            after scene Practice +0.5 quit
            """, 400, extra: new[] { "--song", TEST_SONG, "--practice", "30-45", "--speed", "0.75", "--autoplay" });
        Assert.True(r.ExitCode == 0, r.Errors);

        var practice = r.Of("practice").ToList();
        var started = practice.Single(e => S(e, "action") == "started");
        Assert.Equal((30.0, 45.0, 0.75), (D(started, "start"), D(started, "end"), D(started, "speed")));
        var passes = practice.Where(e => S(e, "action") == "pass").ToList();
        Assert.Equal(new[] { 1, 2 }, passes.Select(p => p.GetProperty("pass").GetInt32()));
        foreach (var pass in passes)
        {
            // Requiring at least one note keeps the sum below from holding trivially as 0 = 0 + 0;
            // each note of the part must end up either caught or missed.
            int notes = pass.GetProperty("notes").GetInt32();
            Assert.True(notes > 0);
            Assert.Equal(notes, pass.GetProperty("catches").GetInt32() + pass.GetProperty("misses").GetInt32());
            Assert.Equal(0.75, D(pass, "speed"));
        }
        var ended = practice.Single(e => S(e, "action") == "ended");
        Assert.Equal(2, ended.GetProperty("passes").GetInt32());

        // A pass plays its part, its lead-in and its tail at the speed, and each one is counted in first.
        var starts = r.Of("start").Select(r.Time).ToList();
        // Measured from the second start event to the second pass event, so the count-in before it
        // is left out. With a lead-in of 2 s and a tail of 1 s, the 15 s part takes (15 + 2 + 1) /
        // 0.75 = 24 s, give or take half a second.
        double passSeconds = D(passes[1], "t") - starts[1];
        Assert.InRange(passSeconds, (15 + PracticeSession.LEAD_IN + PracticeSession.TAIL) / 0.75 - 0.5, (15 + PracticeSession.LEAD_IN + PracticeSession.TAIL) / 0.75 + 0.5);
        Assert.True(starts[1] - D(passes[0], "t") >= 5, "the second pass is counted in");

        // Practice keeps nothing: no record, no reward, no ad, no durability lost, no history; the save is as it was.
        Assert.Empty(r.Of("record"));
        Assert.Empty(r.Of("credit"));
        Assert.Empty(r.Of("revive"));
        Assert.DoesNotContain(r.Of("ad"), e => S(e, "action") == "open");
        // The autoplay may still miss, so misses are allowed; what is checked is that durability
        // stays at its default after each one. The 1e-4 absorbs floating-point rounding.
        Assert.All(r.Of("miss"), m => Assert.True(D(m, "durability") >= Utils.GameConfig.DEFAULT_DURABILITY - 1e-4, "a miss cost durability"));
        Assert.False(File.Exists(Path.Combine(s.DataDir, PlayHistory.FILE_NAME)));
        Assert.Equal(saveBefore, File.ReadAllBytes(s.SaveFile));
    }

    [Fact]
    public void AtOneAndAQuarterEveryNoteCrossesTheLineWithinAFrameOfItsTimeOnTheStretchedMusic()
    {
        const double speed = 1.25;
        using var s = new ScriptedSession().WithPlayer();
        // Neither --autoplay nor --start-drag is given, so nothing moves the player and most notes
        // run on past the line, which is what the timing check needs.
        var r = s.Run("""
            after practice action=pass pass=1 +0.2 quit
            """, 300, extra: new[] { "--song", TEST_SONG, "--practice", "20-40", "--speed", "1.25" });
        Assert.True(r.ExitCode == 0, r.Errors);
        var started = r.Of("practice").Single(e => S(e, "action") == "started");
        double origin = D(started, "origin");
        // The origin is the song time at which the stretched music begins: the part's start less
        // the lead-in, here 20 - 2 = 18 s.
        Assert.Equal(20 - PracticeSession.LEAD_IN, origin, 6);
        int notes = r.Of("practice").Single(e => S(e, "action") == "pass").GetProperty("notes").GetInt32();
        Assert.True(notes >= 10, $"{notes} notes in the part");

        // Each crossing, found between the two frames that drew the note either side of the line (or, for a note
        // caught just short of it, along the way its last two frames went), timed by the stretched music's own
        // position; that position sounds the song at origin + position × speed.
        var shown = r.Of("shown").ToList();
        // Standing still, the player catches a note now and then; every note it misses crossed the line.
        var pass = r.Of("practice").Single(e => S(e, "action") == "pass");
        Assert.True(shown.Select(e => e.GetProperty("note").GetInt32()).Distinct().Count() >= pass.GetProperty("misses").GetInt32());
        // Guards the loop below: with too few misses there would be hardly any crossings to
        // measure, and the test would pass without proving much.
        Assert.True(pass.GetProperty("misses").GetInt32() >= notes / 2);
        double frame = 1.0 / 60;
        foreach (var e in shown)
        {
            double z0 = D(e, "z0"), z1 = D(e, "z1"), a0 = D(e, "audio0"), a1 = D(e, "audio1");
            Assert.True(a1 > a0, "the music moved between the frames");
            // The music runs 1.25 times as fast as the song's seconds over it: a frame is 1/60 s of music.
            Assert.Equal(frame, a1 - a0, 3);
            // The share of the step from z0 to z1 at which the note reaches z = 0. From 3 to -1 it
            // is 3 / 4 = 0.75, between the frames; from 1 to 0.5 it is 2, which carries the motion
            // on past the second frame. Equal depths would divide by zero, so they count as 0.
            double u = z0 == z1 ? 0 : z0 / (z0 - z1);
            // Interpolates the music position by the same share, then turns it into song time.
            // With origin 18, a music position of 4 s sounds the song at 18 + 4 × 1.25 = 23 s.
            double crossing = origin + (a0 + u * (a1 - a0)) * speed;
            // Dividing by the speed turns song seconds back into music seconds, and dividing by
            // the frame turns those into frames: 0.0125 s of song is 0.01 s of music, or 0.6 of a
            // frame.
            double errorFrames = Math.Abs(crossing - D(e, "hit")) / speed / frame;
            Assert.True(errorFrames <= 1.0, $"note {e.GetProperty("note")} crossed {errorFrames:0.00} frames off ({crossing:0.0000} against {D(e, "hit"):0.0000})");
        }
    }

    [Fact]
    public void ThreeRunsGiveThreeHistoryRowsAndNewBestOnTheBest()
    {
        // The three runs share this one session, so the save and the history file carry over from
        // one run to the next; a session for each would never reach a second row.
        using var s = new ScriptedSession().WithPlayer();
        // A run standing still (it fails and gives up), one the bot plays, and another standing still.
        const string failing = """
            after overlay giveup=shown +0.5 key Escape
            after scene GameOver +2 quit
            """;
        const string played = """
            after scene GameOver +2 quit
            """;
        // The order matters: the bot plays in the middle, so there is a run that beats an earlier
        // score and then one that falls short of the best.
        var runs = new[]
        {
            s.Run(failing, 400, extra: new[] { "--song", TEST_SONG, "--start-drag" }),
            s.Run(played, 400, extra: new[] { "--song", TEST_SONG, "--autoplay" }),
            s.Run(failing, 400, extra: new[] { "--song", TEST_SONG, "--start-drag" }),
        };
        foreach (var run in runs) Assert.True(run.ExitCode == 0, run.Errors);
        var scores = runs.Select(run => run.First("record").GetProperty("Score").GetInt32()).ToArray();
        // The expected newBest flags further down rest on the bot scoring highest. Checking it
        // first, with the scores as the message, tells a badly played run from a fault in the
        // history.
        Assert.True(scores[1] > scores[0] && scores[1] > scores[2], string.Join(", ", scores));

        // The history holds one JSON object per line, so the number of lines is the number of runs
        // recorded.
        var lines = File.ReadAllLines(Path.Combine(s.DataDir, PlayHistory.FILE_NAME));
        Assert.Equal(3, lines.Length);
        var rows = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Compares in sequence, so the rows must also stand in the order played, oldest first.
        Assert.Equal(scores, rows.Select(row => row.GetProperty("score").GetInt32()));
        Assert.All(rows, row => Assert.Equal(TEST_SONG, S(row, "song")));
        Assert.All(rows, row => Assert.Equal("Easy", S(row, "difficulty")));
        Assert.All(rows, row => Assert.True(DateTime.TryParse(S(row, "date"), out _)));

        var history = runs.Select(run => run.First("history")).ToList();
        // The first play is its own best; the bot's run beats it; the last one beats nothing.
        Assert.Equal(new[] { true, true, false }, history.Select(h => h.GetProperty("newBest").GetBoolean()));
        Assert.Equal(new[] { 1, 2, 3 }, history.Select(h => h.GetProperty("plays").GetInt32()));
        Assert.Equal(string.Join(",", scores), S(history[2], "scores"));
        // The save keeps its one record per song, as before.
        Assert.Equal(scores.Max(), s.SavedPlayer().LevelRecords[TEST_SONG].BestScore);
    }

    [Fact]
    public void ADamagedHistoryNeverStopsARunNorTouchesTheSave()
    {
        using var s = new ScriptedSession().WithPlayer();
        string path = Path.Combine(s.DataDir, PlayHistory.FILE_NAME);
        // The readable row's score is set higher than the bot reaches. If the row were lost along
        // with the damaged ones, this run would be reported as a new best, which the check on
        // newBest at the end would catch.
        var good = PlayHistory.ToJson(new PlayHistory.Entry { Song = TEST_SONG, Difficulty = "Easy", Score = 2_000_000, Date = "2026-12-31T00:00:00Z" });
        // Five lines, of which just the third is usable: an object without its closing brace,
        // control characters with text, the good row, valid JSON that is an array and not an
        // object, and a row cut off in mid-string. The last has no line break after it, so a new
        // row simply appended would run into it.
        File.WriteAllText(path, "{\"song\":\"x\"\n\u0001\u0002garbage\n" + good + "\n[1,2]\n{\"song\":\"cut");
        var r = s.Run("""
            after scene GameOver +2 quit
            """, 400, extra: new[] { "--song", TEST_SONG, "--autoplay" });
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Contains(r.Logged, l => l.level == Gw.Engine.LogLevel.Warning && l.text.Contains("damaged line"));
        // The readable row and this run remain; the damaged file is kept aside.
        var rows = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(new[] { 2_000_000, r.First("record").GetProperty("Score").GetInt32() }, rows.Select(row => row.GetProperty("score").GetInt32()));
        // The search pattern ends in a wildcard, so whatever follows the suffix in the name is
        // accepted, but exactly one such copy may exist.
        Assert.Single(Directory.GetFiles(s.DataDir, PlayHistory.FILE_NAME + PlayHistory.DAMAGED_SUFFIX + "*"));
        Assert.False(r.First("history").GetProperty("newBest").GetBoolean());
        Assert.True(s.SavedPlayer().LevelRecords.ContainsKey(TEST_SONG));
    }
}

/// <summary>The practice options of the command line and the part's fitting to its song.</summary>
public class PracticeOptionTests
{
    /// <summary>
    /// The options may come in either order, and fractions are accepted in both the part and the
    /// speed.
    /// </summary>
    [Theory]
    [InlineData("--song gw-testpattern --practice 30-45", 30, 45, 1.0)]
    [InlineData("--song gw-testpattern --practice 0-2.5 --speed 1.5", 0, 2.5, 1.5)]
    [InlineData("--speed 0.55 --practice 12.25-40 --song gw-testpattern", 12.25, 40, 0.55)]
    public void APracticeIsAPartOfASongAndASpeed(string args, double start, double end, double speed)
    {
        var c = CommandLine.Parse(args.Split(' '));
        Assert.Equal((start, end), c.Practice);
        // Without --speed the parsed value may be null, which counts as normal speed.
        Assert.Equal(speed, c.Speed ?? 1.0, 6);
    }

    /// <summary>
    /// Each row breaks one rule. A leading minus makes -5-10 unreadable as START-END, 10-11 is too
    /// short a part, and 0.77 lies within the range but between two steps. NaN needs a row of its
    /// own because every ordered comparison with it is false, so a plain test for too low or too
    /// high would let it through.
    /// </summary>
    [Theory]
    [InlineData("--practice 30-45", "needs --song")]
    [InlineData("--song x --practice 45-30", "START below END")]
    [InlineData("--song x --practice 30", "START-END")]
    [InlineData("--song x --practice -5-10", "START-END")]
    [InlineData("--song x --practice a-b", "START-END")]
    [InlineData("--song x --practice 10-11", "at least")]
    [InlineData("--song x --practice 10-20 --speed 2", "0.5 to 1.5")]
    [InlineData("--song x --practice 10-20 --speed 0.49", "0.5 to 1.5")]
    [InlineData("--song x --practice 10-20 --speed 0.77", "steps of 0.05")]
    [InlineData("--song x --practice 10-20 --speed NaN", "0.5 to 1.5")]
    [InlineData("--song x --speed 0.75", "needs --practice")]
    public void AFaultyPracticeIsRefusedWithItsReason(string args, string reason)
    {
        // Assert.Throws accepts exactly ArgumentException and not a type derived from it. The
        // message is matched by a fragment, so its wording may change around that.
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args.Split(' ')));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// An end past the song is cut back to its length, so 70-120 becomes 70-78. A start past the
    /// end is moved back to leave two seconds, so 90-120 becomes 76-78. A song shorter than that is
    /// taken whole, from 0 to 1.5.
    /// </summary>
    [Theory]
    // start, end, song length → fitted start, end, kept as given
    [InlineData(30, 45, 78, 30, 45, true)]
    [InlineData(70, 120, 78, 70, 78, false)]
    [InlineData(90, 120, 78, 76, 78, false)]
    [InlineData(0, 2, 1.5, 0, 1.5, false)]
    public void APartIsFittedIntoItsSong(double start, double end, double length, double fittedStart, double fittedEnd, bool kept)
    {
        var p = new PracticeSession();
        p.Begin("s", direct: true);
        p.Set(start, end, 1.0);
        // Fit changes Start and End in place and returns true only if the part was kept as given,
        // so the bounds have to be read after the call.
        Assert.Equal(kept, p.Fit(length));
        Assert.Equal((fittedStart, fittedEnd), (p.Start, p.End));
    }

    [Fact]
    public void APartWaitsForItsMusicToBeDecodedToItsTail()
    {
        // Sample counts here are frames, rate × seconds, while the array holds two floats a frame
        // for stereo. The clip is a minute long with its first 20 s decoded.
        int rate = Gw.Engine.Audio.AudioClip.FREQUENCY;
        var p = new PracticeSession();
        p.Begin("s", direct: true);
        p.Set(10, 20, 1.0);
        p.Song = new Gw.Engine.Audio.AudioClip("song", new float[60 * rate * 2], 60 * rate, 20 * rate);
        Assert.False(p.Decoded);                         // the tail, 20 s + 1 s, is still to come
        // One more second brings the decoded music to 21 s, exactly the end of the part plus its
        // tail, so reaching the limit is enough.
        p.Song.PublishDecoded(21 * rate);
        Assert.True(p.Decoded);
    }

    /// <summary>A session over a minute of a steady tone, in a game of its own (whose background work the stretch marks).</summary>
    private static (GameInstance game, PracticeSession session, string folder) StretchRig()
    {
        // A fresh name for each rig keeps tests that run side by side, or leftovers of an earlier
        // run, out of each other's folders.
        var folder = Path.Combine(Path.GetTempPath(), "gw-practice-" + Guid.NewGuid().ToString("N"));
        var game = new GameInstance(GamePaths.InFolder(folder));
        game.MakeCurrent();
        int rate = Gw.Engine.Audio.AudioClip.FREQUENCY, frames = 60 * rate;
        var pcm = new float[frames * 2];
        // The samples are interleaved, so frame i fills places 2i and 2i + 1; both channels get
        // the same 330 Hz tone at 0.3 of full scale.
        for (int i = 0; i < frames; i++) pcm[2 * i] = pcm[2 * i + 1] = (float)(0.3 * Math.Sin(2 * Math.PI * 330 * i / rate));
        // The session is taken from the game and not built with new, so that its stretch shows in
        // this game's BackgroundWork.
        var session = game.ClassState<PracticeSession>();
        session.Begin("s", direct: false);
        session.Set(20, 35, 0.75);
        session.Song = Gw.Engine.Audio.AudioClip.FromPcm("song", pcm, 2, rate);
        return (game, session, folder);
    }

    private static void Drop((GameInstance game, PracticeSession session, string folder) rig)
    {
        // The game is disposed before its folder is deleted, so that it is no longer at work
        // there. An IOException from the deletion is swallowed, since a leftover temporary folder
        // should not fail a test that passed.
        rig.game.Dispose();
        try { Directory.Delete(rig.folder, true); } catch (IOException) { }
    }

    [Fact]
    public void ThePartIsStretchedOnAWorkerThatCountsAsBackgroundWorkUntilItEnds()
    {
        var rig = StretchRig();
        var (game, session, _) = rig;
        try
        {
            using var release = new ManualResetEventSlim();
            int worker = -1;
            // Notes its thread and then blocks, which lets the test look at the session while the
            // stretch is surely unfinished. Afterwards it does the real stretch, so the result can
            // be compared.
            session.Stretch = (clip, from, to, speed, cancel) =>
            {
                worker = Environment.CurrentManagedThreadId;
                release.Wait(TimeSpan.FromMinutes(1));
                return Gw.Engine.Audio.TimeStretch.Region(clip, from, to, speed, cancel);
            };
            session.Prepare();
            session.Prepare(); // once per part
            Assert.True(session.Preparing);
            // While the worker is held, TakePrepared returns false at once instead of waiting, and
            // the count of 1 below shows that the second Prepare started no second worker.
            Assert.False(session.TakePrepared());
            Assert.Equal(1, game.BackgroundWork);
            release.Set();
            // The result of SpinUntil is ignored because the next line asserts the same condition;
            // a timeout therefore fails there. It also shows that TakePrepared goes on returning
            // true once the music has been taken.
            SpinWait.SpinUntil(() => session.TakePrepared(), TimeSpan.FromMinutes(1));
            Assert.True(session.TakePrepared());
            Assert.Equal(0, game.BackgroundWork);
            Assert.NotEqual(Environment.CurrentManagedThreadId, worker);
            Assert.False(session.Preparing);
            // The same music as stretched on the spot, from two seconds before the part to a second after it.
            Assert.Equal(18.0, session.Origin);
            // Region runs from 20 - 2 = 18 s to 35 + 1 = 36 s, and the samples are compared one by
            // one, so the worker must have been given exactly these bounds and this speed.
            var expected = Gw.Engine.Audio.TimeStretch.Region(session.Song, 18, 36, 0.75);
            Assert.Equal(expected.GetDecodedData().ToArray(), session.Stretched.GetDecodedData().ToArray());
        }
        finally { Drop(rig); }
    }

    /// <summary>
    /// The three ways out of a running stretch: ending the session, choosing another part, and
    /// cancelling outright. They share one set of checks because they must leave the session in the
    /// same state.
    /// </summary>
    [Theory]
    [InlineData("finish")]
    [InlineData("new part")]
    [InlineData("cancel")]
    public void LeavingOrChangingThePartCancelsTheStretchAndItsWorkerEnds(string how)
    {
        var rig = StretchRig();
        var (game, session, _) = rig;
        try
        {
            using var started = new ManualResetEventSlim();
            bool sawCancel = false;
            session.Stretch = (clip, from, to, speed, cancel) =>
            {
                started.Set();
                // Waits for the cancel (a minute at most, so that a fault fails the test rather than hanging it).
                sawCancel = cancel.WaitHandle.WaitOne(TimeSpan.FromMinutes(1));
                cancel.ThrowIfCancellationRequested();
                return clip;
            };
            session.Prepare();
            // Waits until the worker is inside the delegate. A cancel sent earlier could stop the
            // work before the delegate ran, and sawCancel would stay false.
            Assert.True(started.Wait(TimeSpan.FromMinutes(1)));
            if (how == "finish") session.Finish();
            else if (how == "new part") session.Set(10, 20, 1.0);
            else session.CancelPreparation();
            // The worker ends in its own time after the cancel, so the count is polled; sawCancel
            // is set before the worker finishes and is read only after this wait.
            SpinWait.SpinUntil(() => game.BackgroundWork == 0, TimeSpan.FromMinutes(1));
            Assert.True(sawCancel);
            Assert.Equal(0, game.BackgroundWork);
            Assert.False(session.Preparing);
            // A cancelled stretch is not an error: TakePrepared returns false and does not rethrow
            // the worker's cancellation exception.
            Assert.False(session.TakePrepared());
            Assert.Null(session.Stretched);
        }
        finally { Drop(rig); }
    }

    [Fact]
    public void AStretchThatFailsIsSaidWhereItIsTakenAndMayBeStartedAgain()
    {
        var rig = StretchRig();
        var (game, session, _) = rig;
        try
        {
            session.Stretch = (_, _, _, _, _) => throw new InvalidDataException("no samples");
            session.Prepare();
            InvalidDataException thrown = null;
            // The exception is thrown on the worker but comes out of TakePrepared on the calling
            // thread. Catching it inside the condition and returning true ends the polling; on a
            // timeout thrown stays null and the message check fails.
            SpinWait.SpinUntil(() =>
            {
                try { return session.TakePrepared(); }
                catch (InvalidDataException e) { thrown = e; return true; }
            }, TimeSpan.FromMinutes(1));
            Assert.Equal("no samples", thrown?.Message);
            Assert.Equal(0, game.BackgroundWork);
            Assert.Null(session.Stretched);
            Assert.False(session.Preparing);
            // The failure has cleared Preparing, so the same part can be prepared again without a
            // new Set, this time with the real stretch.
            session.Stretch = Gw.Engine.Audio.TimeStretch.Region;
            session.Prepare();
            SpinWait.SpinUntil(() => session.TakePrepared(), TimeSpan.FromMinutes(1));
            Assert.NotNull(session.Stretched);
        }
        finally { Drop(rig); }
    }

    /// <summary>
    /// Speeds go to the nearest multiple of 0.05 and are held between 0.5 and 1.5: 0.77 falls to
    /// 0.75, 1.03 rises to 1.05, and 9 is cut to 1.5. NaN has no nearest step and becomes normal
    /// speed.
    /// </summary>
    [Theory]
    [InlineData(0.77, 0.75)]
    [InlineData(0.1, 0.5)]
    [InlineData(9, 1.5)]
    [InlineData(1.03, 1.05)]
    [InlineData(double.NaN, 1.0)]
    public void SpeedsSnapToTheirSteps(double asked, double snapped) => Assert.Equal(snapped, PracticeSession.SnapSpeed(asked), 6);
}

/// <summary>The practice screen driven as a player does: from the song's card, over the strip and the sliders, and back.</summary>
public class PracticeScreenTests
{
    /// <summary>
    /// Up moves to the speed slider and each Left takes off 0.05, so five of them bring it from 1.0
    /// to 0.75.
    /// </summary>
    [Fact]
    public void FromTheCardAPartChosenOnTheStripAndASpeedByKeysArePractisedAndTheScreenShowsTheLastPass()
    {
        using var s = new ScriptedSession("menu_songs.csv").WithPlayer();
        var saveBefore = File.ReadAllBytes(s.SaveFile);
        // The strip spans x 34 to 686: from 20 s to 40 s of the test song.
        var r = s.Run("""
            after scene Menu +0.5 click name=Song:fx-test/btnPractice
            after practice action=screen +0.5 drag XFROM,380 XTO,380 0.4
            +0.3 key Up
            repeat 5
              +0.1 key Left
            end
            +0.3 click "START"
            after practice action=pass pass=1 wait
            after start +1 key Escape
            after scene Pause +0.8 click name=EndSong
            after practice action=screen +0.5 expect name=LastPass
            +0.2 key Escape
            after scene Menu +0.5 quit
            """.Replace("XFROM", X(20).ToString()).Replace("XTO", X(40).ToString()), 400, extra: "--autoplay");
        Assert.True(r.ExitCode == 0, r.Errors);
        var screens = r.Of("practice").Where(e => e.GetProperty("action").GetString() == "screen").ToList();
        double length = screens[0].GetProperty("length").GetDouble();
        Assert.InRange(length, 60, 120);
        var started = r.Of("practice").Single(e => e.GetProperty("action").GetString() == "started");
        // A second of slack either side covers the rounding to whole pixels, where one pixel is 78
        // / 652, about 0.12 s, and any small error of the drag itself.
        Assert.InRange(started.GetProperty("start").GetDouble(), 19, 21);
        Assert.InRange(started.GetProperty("end").GetDouble(), 39, 41);
        Assert.Equal(0.75, started.GetProperty("speed").GetDouble(), 6);
        // Back on the screen after END, with the part kept, then the menu.
        Assert.Equal(2, screens.Count);
        // The second screen event comes after END, and its count and part show that the session
        // outlived the run instead of starting afresh.
        Assert.Equal(1, screens[1].GetProperty("passes").GetInt32());
        Assert.Equal(started.GetProperty("start").GetDouble(), screens[1].GetProperty("start").GetDouble());
        Assert.Equal(2, r.Of("menu").Count());
        Assert.Empty(r.Of("record"));
        Assert.Equal(saveBefore, File.ReadAllBytes(s.SaveFile));

        // Maps song seconds to a pixel on the strip, taking the song as 78 s long: 20 s gives 34 +
        // 167.2, rounded to 201, and 40 s gives 368. A test song of another length would shift the
        // part that gets chosen.
        static int X(double seconds) => (int)Math.Round(34 + 652 * seconds / 78.0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StartSaysPreparingWhileTheMusicIsStretchedAndBackThenCancelsItForTheMenu(bool leave)
    {
        using var s = new ScriptedSession("menu_songs.csv").WithPlayer();
        using var release = new ManualResetEventSlim();
        bool cancelled = false;
        int stretches = 0;
        // Starts at -1 so that the later check for 0 also proves that the callback reading the
        // background work was called.
        int workAfter = -1;
        // The stretch holds until the test lets it go (or it is cancelled): the screen is seen while it runs.
        void Gate(GameInstance game) => game.ClassState<PracticeSession>().Stretch = (clip, from, to, speed, cancel) =>
        {
            // Counted with Interlocked because the delegate runs on a worker thread; a total of 1
            // shows that START led to a single stretch.
            Interlocked.Increment(ref stretches);
            WaitHandle.WaitAny(new[] { release.WaitHandle, cancel.WaitHandle }, TimeSpan.FromMinutes(1));
            // Recorded before the throw on the next line, which would otherwise leave the flag
            // unset in the very case it is meant to show.
            cancelled = cancel.IsCancellationRequested;
            cancel.ThrowIfCancellationRequested();
            return Gw.Engine.Audio.TimeStretch.Region(clip, from, to, speed, cancel);
        };
        // Only the ending differs: one case presses Escape while the stretch is still held, the
        // other waits for the run to start. It is joined on after a line break so that its first
        // command begins a line of its own.
        string then = leave
            ? """
              key Escape
              after scene Menu +0.5 quit
              """
            : """
              after practice action=started +0.5 quit
              """;
        // Let go at once: the stretch runs through on its worker.
        if (!leave) release.Set();
        var r = s.Run("""
            after scene Menu +0.5 click name=Song:fx-test/btnPractice
            after practice action=screen +0.5 click "START"
            after practice action=preparing expect name=StartPractice text "PREPARING…"
            """ + "\n" + then, 300, Gate, game => workAfter = game.BackgroundWork, "--autoplay");
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Equal(1, stretches);
        Assert.Equal(0, workAfter);
        var actions = r.Of("practice").Select(e => e.GetProperty("action").GetString()).ToList();
        // Only the first two actions are compared, since what follows depends on the case. The
        // released stretch must report preparing too, even though nothing holds it up.
        Assert.Equal(new[] { "screen", "preparing" }, actions.Take(2));
        if (leave)
        {
            Assert.True(cancelled, "the stretch ran on after BACK");
            Assert.False(r.HasScene("Gameplay"));
            Assert.Equal(2, r.Of("menu").Count());
        }
        else
        {
            Assert.False(cancelled);
            Assert.Contains("started", actions);
            Assert.True(r.HasScene("Gameplay"));
        }
    }

    [Fact]
    public void TheControllerReachesPracticeFromTheListAndItsSlidersFromTheScreen()
    {
        using var s = new ScriptedSession("menu_songs.csv").WithPlayer();
        var r = s.Run("""
            after scene Menu +0.5 pad Right
            after focus +0.2 pad A
            after practice action=screen +0.5 pad Up
            +0.2 pad Right
            +0.2 pad Right
            +0.2 pad Down
            +0.2 pad Right
            after focus on=StartPractice +0.2 pad A
            after practice action=started +0.5 quit
            """, 200);
        // The trail of focused controls is added to the message because a wrong turn with the pad
        // shows up only as a script step that is never reached.
        Assert.True(r.ExitCode == 0, r.Errors + string.Join(" ", r.Of("focus").Select(e => e.GetProperty("on").GetString())));
        var focus = r.Of("focus").Select(e => e.GetProperty("on").GetString()).ToList();
        // Matched by its ending because the name in front of the slash belongs to the song's card,
        // and the test does not depend on which card had the focus.
        Assert.Contains(focus, f => f.EndsWith("/btnPractice"));
        Assert.Contains("SpeedSlider", focus);
        var started = r.Of("practice").Single(e => e.GetProperty("action").GetString() == "started");
        // Two steps up from 1x; the whole song is the part until one is chosen.
        Assert.Equal(1.1, started.GetProperty("speed").GetDouble(), 6);
        Assert.Equal(0, started.GetProperty("start").GetDouble());
    }
}
