/*
 * Runs the real gameplay scene through RunHarness and checks rules of the run: misses and revives,
 * combo ranks, the display, steering, the camera rig, judgement words and how a run ends. Tests
 * mostly call the controller, the view or the display directly in place of real contacts, then
 * advance whole frames and read the state back. Time moves only with those frames, 60 to the
 * second, so frame counts stand for durations. Results are read from the model's record, from
 * display fields, and from trace events, which show how often something happened. Each harness is
 * disposed at the end of its scope, so no test continues another's run.
 */
using System.Numerics;
using Gw.Engine;
using Gw.Engine.UI;
using Xunit;
using Database;
using Glimmerway.Audio;
using Glimmerway.Visuals;
using Glimmerway.Gameplay.Chart;
using Glimmerway.Gameplay.Player;
using Glimmerway.Gameplay.Run;

namespace Glimmerway.Tests;

public class ControllerTests
{
    [Fact]
    public void TheThirdConsecutiveMissOffersTheReviveAndASecondDrainEndsTheRun()
    {
        // The first note is at 2 s and the music plays for well under that here, so the direct
        // calls below are the only source of misses.
        using var r = new RunHarness(Enumerable.Range(0, 20).Select(i => 2f + i));
        r.Start();
        r.Frame(2);
        Assert.True(r.Chart.IsPlaying);
        var rec = r.Model.Record;
        // Durability goes 1.5, 0.5, -0.5: a miss costs 1, and a value below zero stands without an
        // offer. Only the third miss uses the revive, and it sets the durability to exactly 0.
        r.Controller.OnRhythmMissed(Vector3.Zero);
        Assert.Equal(0.5f, rec.Durability, 4);
        r.Controller.OnRhythmMissed(Vector3.Zero);
        Assert.Equal(-0.5f, rec.Durability, 4);
        Assert.Equal(1, r.Controller.RevivalsRemain);
        r.Controller.OnRhythmMissed(Vector3.Zero);
        Assert.Equal(0f, rec.Durability);
        Assert.Equal(0, r.Controller.RevivalsRemain);
        Assert.False(r.Chart.IsPlaying);
        // 59 frames stay just short of one second and two more pass it, which pins the delay from
        // both sides.
        r.Frame(59);
        Assert.DoesNotContain(SceneNames.REVIVE_SCREEN, r.F.Scenes);
        r.Frame(2);
        Assert.Contains(SceneNames.REVIVE_SCREEN, r.F.Scenes); // 1 s after the offer
        // a miss while the music is paused changes nothing
        r.Controller.OnRhythmMissed(Vector3.Zero);
        Assert.Equal(0f, rec.Durability);

        r.Controller.OnRevivalAccepted();
        Assert.Equal(1.5f, rec.Durability);
        // Six seconds cover the count-in of 5.5 s and leave about half a second of music, still
        // before the first note.
        r.Frame(60 * 6);   // the count-in, then the music again
        Assert.True(r.Chart.IsPlaying);
        for (int i = 0; i < 3; i++) r.Controller.OnRhythmMissed(Vector3.Zero);
        Assert.True(r.Chart.Enabled == false);                 // no revive left: the run ended
        // The data center must hold the very same record object, not an equal one, as the next
        // scene's source.
        Assert.Same(r.Model.Record, r.F.Service<GlobalDataCenter>().GameRecord);
        Assert.Equal(1, r.Model.Record.Revivals);
    }

    [Fact]
    public void AFullComboOnTheLastNotePlaysItsSoundAndTheRightBanner()
    {
        using var r = new RunHarness(new[] { 2f, 3f });
        r.Start();
        // The arguments after the position are: perfect, last note of the chart, and the divovez
        // paid. The second catch is good rather than perfect, so the full combo banner must show
        // and the all perfect one must not.
        r.Controller.OnRhythmCatched(Vector3.Zero, true, false, 0);
        r.Controller.OnRhythmCatched(Vector3.Zero, false, true, 1);
        Assert.True(r.Hud.fullCombo.ActiveSelf);
        Assert.False(r.Hud.allPerfect.ActiveSelf);
        Assert.Contains(r.TraceEvents("sfx"), l => l.Contains("fx-fullcombo"));
        Assert.Equal(1, r.Model.Record.Divovez);
    }

    [Fact]
    public void EachNoteTypeIsDrawnFromItsOwnTemplateWhoseNameCarriesThatTypesTraits()
    {
        using var r = new RunHarness(new[] { 2f, 3f });
        var templates = r.Chart.note;
        Assert.Equal(NoteKind.COUNT, templates.Length);
        // Traits are derived from the template's name alone, so renaming a template changes how
        // its notes behave. The array's order matters as well, because the note kind is the index
        // into it.
        var traits = Enumerable.Range(0, NoteKind.COUNT).Select(k => (templates[k].Name,
            NoteKind.RisesAboveRoad(templates[k].Name), NoteKind.IsHeld(templates[k].Name), NoteKind.PaysDivovez(templates[k].Name)));
        Assert.Equal(new[]
        {
            ("Note", false, false, false),
            ("SkyNote", true, false, false),
            ("DivovezNote", false, false, true),
            ("LongNote", false, true, false),
        }, traits);
        Assert.Equal(NoteKind.TEMPLATE_NAMES, templates.Select(t => t.Name));
    }

    [Fact]
    public void StartingTwiceChangesNothing()
    {
        using var r = new RunHarness(new[] { 2f, 3f, 4f });
        r.Start();
        r.Frame(10);
        // 77 is a marker: a second start that reset the record would wipe it, and one that ran at
        // all would trace a second start event.
        r.Model.Record.Score = 77;
        r.Start();
        Assert.Equal(77, r.Model.Record.Score);
        Assert.Single(r.TraceEvents("start"));
    }

    [Fact]
    public void TheGameOverSceneFollowsFourPlusTwoSecondsAfterAFullComboAndTwoPlusTwoOtherwise()
    {
        // Both cases include the same final 2 s. A full combo waits 4 s before it, 6 s in total,
        // and any other end waits 2 s, 4 s in total. The 0.05 s of slack is three frames.
        foreach (var (fullCombo, seconds) in new[] { (true, 6.0), (false, 4.0) })
        {
            using var r = new RunHarness(new[] { 2f, 3f });
            r.Start();
            r.Controller.OnRhythmCatched(Vector3.Zero, true, false, 0);
            // Catching the second of two notes completes the combo. Without it one note stays
            // uncaught and the shorter wait applies.
            if (fullCombo) r.Controller.OnRhythmCatched(Vector3.Zero, true, true, 0);
            double at = r.F.H.Game.Time.TimeAsDouble;
            r.Controller.OnGameOver();
            Assert.True(r.F.Await(() => r.F.ActiveScene == SceneNames.GAME_OVER, 10));
            Assert.InRange(r.F.H.Game.Time.TimeAsDouble - at, seconds, seconds + 0.05);
        }
    }
}

public class ViewAndHudTests
{
    [Fact]
    public void ComboRanksFireOnTheThresholdsOfAHundredNotes()
    {
        using var r = new RunHarness(Enumerable.Range(0, 100).Select(i => 2f + i * 0.5f));
        // With a hundred notes the thresholds read as percentages of the chart: the ranks come at
        // 10, 20, 35, 50 and 70 catches in a row.
        Assert.Equal(new[] { 10, 20, 35, 50, 70 }, r.Chart.ComboChain);
        r.Start();
        var player = r.View.Player;
        // The last-note flag stays false, so no full combo mixes in. Seventy catches cross all
        // five thresholds, and the 70th lands exactly on the last one, which shows that reaching
        // it is enough.
        for (int i = 1; i <= 70; i++) r.Controller.OnRhythmCatched(Vector3.Zero, true, false, 0);
        var ranks = r.TraceEvents("rank").ToList();
        Assert.Equal(5, ranks.Count);
        Assert.Equal(5, r.TraceEvents("sfx").Count(l => l.Contains("fx-combochain")));
        Assert.Equal("<size=300>L</size><size=100>egendary</size>", r.Hud.rankName.Value);
        Assert.Equal(15f, player.GetComponentInChildren<SkinControl>().lightning.EmissionRate);
        // One miss takes back what the chain built up: the lightning stops and the combo shows
        // zero.
        r.Controller.OnRhythmMissed(Vector3.Zero);
        Assert.False(player.GetComponentInChildren<SkinControl>().lightning.IsPlaying);
        Assert.Equal("\n0", r.Hud.combo.Value);
    }

    /// <summary>
    /// The limit is 3, so 0.9 / 3 = 0.3 and 2.1 / 3 = 0.7. Both borders belong to the outer
    /// colours, and only values strictly between them give the warning colour. A negative
    /// durability counts as risk.
    /// </summary>
    [Theory]
    [InlineData(0.9f, "risk")]     // exactly 0.3 of the limit
    [InlineData(2.1f, "safe")]     // exactly 0.7
    [InlineData(1.5f, "warning")]
    [InlineData(-0.5f, "risk")]
    public void TheDurabilityBarTakesItsColourFromTheShareOfTheLimit(float durability, string colour)
    {
        using var r = new RunHarness(new[] { 2f, 3f });
        r.Model.Record.Durability = durability;
        r.Hud.InterfaceUpdate();
        // The colour is compared after half a second, once the bar has settled. The three channel
        // differences are summed, so together they must stay below 0.0001.
        r.Frame(30);
        var expected = colour switch { "risk" => r.Hud.riskColor, "safe" => r.Hud.safeColor, _ => r.Hud.warningColor };
        var tint = r.Hud.durabilityBarFill.CanvasTint;
        Assert.True(MathF.Abs(tint.R - expected.R) + MathF.Abs(tint.G - expected.G) + MathF.Abs(tint.B - expected.B) < 1e-4f, $"{tint} is not {colour}");
    }

    [Fact]
    public void TheDisplayStartsAtZeroAndFormatsTheScoreWithSixDigits()
    {
        using var r = new RunHarness(new[] { 2f, 3f });
        r.Frame(60);
        Assert.Equal("000000", r.Hud.score.Value);
        Assert.Equal("0", r.Hud.divovez.Value);
        // The run begins with 1.5 of 3, so the bar heads for one half. The range lets it be
        // slightly short but never above.
        Assert.InRange(r.Hud.durabilityBarFill.FillAmount, 0.45f, 0.5f);
        r.Model.Record.Score = 1234;
        r.Hud.InterfaceUpdate();
        Assert.Equal("001234", r.Hud.score.Value);
        // Six digits are a minimum width: 1234 is padded to 001234, while a seven-digit score is
        // shown whole.
        r.Model.Record.Score = 1000000;
        r.Hud.InterfaceUpdate();
        Assert.Equal("1000000", r.Hud.score.Value);
        Assert.Equal("Ode to Joy", r.Hud.songInfo.Value);
    }

    [Fact]
    public void TwoNotesShowTheFirstAndThirdStarButNeverTheSecond()
    {
        // Each catch is half of this chart, so progress moves in large jumps. The second catch
        // lights the third star while the second star stays dark, and palette and detail level
        // both end at 2.
        using var r = new RunHarness(new[] { 2f, 3f });
        r.Start();
        r.Controller.OnRhythmCatched(Vector3.Zero, true, false, 0);
        Assert.True(r.Hud.star1.Enabled);
        r.Controller.OnRhythmCatched(Vector3.Zero, true, true, 0);
        Assert.True(r.Hud.star3.Enabled);
        Assert.False(r.Hud.star2.Enabled);
        Assert.Equal(2, r.View.PaletteVisual.CurrentPalette);
        Assert.Equal(2, r.View.PaletteVisual.DetailLevel);
    }

    [Fact]
    public void TheCountInTakesFiveAndAHalfSecondsAndEnablesInputAtGo()
    {
        using var r = new RunHarness(new[] { 20f, 21f });
        r.Frame(200);
        var input = r.F.Service<InputHandler>();
        // Input is switched off first, so that finding it on at "Go!" proves the count-in did it.
        input.Enabled = false;
        var captions = new List<(string, double)>();
        string last = null;
        bool done = false;
        double start = r.F.H.Game.Time.TimeAsDouble;
        r.Hud.ReadyCounter(() => done = true, false);
        bool enabledAtGo = false;
        // The limit of 8 s ends the loop if the callback never comes, and the checks below then
        // fail instead of hanging.
        while (!done && r.F.H.Game.Time.TimeAsDouble - start < 8)
        {
            var c = r.Hud.getReadyText.Value;
            // A caption is stored only when it changes, with the time since the start. Input is
            // sampled in the very frame "Go!" appears, because at the callback a second later it
            // would be too late to tell when it came on.
            if (c != last) { captions.Add((c, r.F.H.Game.Time.TimeAsDouble - start)); last = c; if (c == "Go!") enabledAtGo = input.Enabled; }
            r.Frame();
        }
        Assert.Equal(new[] { "Ready", "3", "2", "1", "Go!" }, captions.Select(c => c.Item1));
        var at = captions.Select(c => c.Item2).ToArray();
        // "Ready" lasts 1.5 s and each later caption 1 s: "3" at 1.5, "2" at 2.5, "1" at 3.5,
        // "Go!" at 4.5 and the callback at 5.5.
        Assert.InRange(at[1], 1.5, 1.55);
        Assert.InRange(at[4], 4.5, 4.55);
        Assert.InRange(r.F.H.Game.Time.TimeAsDouble - start, 5.5, 5.55);
        Assert.True(enabledAtGo);
    }
}

public class PlayerAndCameraTests
{
    [Fact]
    public void AHundredPixelDragMovesTheTargetThreeQuartersOfAUnitAndStaysOnTheRoad()
    {
        using var r = new RunHarness(new[] { 20f, 21f });
        var player = r.View.Player;
        float x0 = player.Target.X;
        // The drag is run as a fixed step so that it sees that step's timing. 100 pixels give 0.75
        // units, or 0.0075 a pixel, and the 50 vertical pixels are dropped.
        r.F.H.Game.Time.RunAsFixedStep(() => player.OnDrag(new Vector2(100f, 50f)));
        Assert.Equal(x0 + 0.75f, player.Target.X, 4);
        Assert.Equal(0f, player.Target.Y);                // no vertical steering
        // 10000 pixels would mean 75 units, but the target is held at the road's edge, 2.
        r.F.H.Game.Time.RunAsFixedStep(() => player.OnDrag(new Vector2(10000f, 0f)));
        Assert.Equal(2f, player.Target.X);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.4f, false)]
    public void ACatchIsPerfectWithinTheEpsilon(float dx, bool perfect)
    {
        using var r = new RunHarness(new[] { 20f, 21f });
        r.Start();
        var note = r.Chart.notes[0];
        note.SetActive(true);
        var handler = r.View.Player.GetComponentInChildren<PlayerCollisionHandler>();
        // The note is placed dx to the side of the catcher and the contact is called by hand, so
        // physics has no part in it. The perfect range ends somewhere between 0.3 and 0.4.
        note.Transform.LocalPosition = new Vector3(handler.Transform.Position.X + dx, 0, 0);
        handler.OnTriggerEnter(note.GetComponent<Collider>());
        Assert.Equal(perfect ? 1 : 0, r.Model.Record.Perfect);
        Assert.Equal(perfect ? 0 : 1, r.Model.Record.Good);
        Assert.False(note.ActiveSelf);
        Assert.Equal(1, r.Chart.PBuffer);
    }

    [Fact]
    public void TheOuterRigSettlesAtAThirdOfThePlayersX()
    {
        using var r = new RunHarness(new[] { 20f, 21f });
        var player = r.View.Player;
        // 200 pixels at 0.0075 each give the 1.5, and a third of that is the 0.5 expected of the
        // rig.
        r.F.H.Game.Time.RunAsFixedStep(() => player.OnDrag(new Vector2(200f, 0f)));   // target x = 1.5
        Assert.Equal(1.5f, player.Target.X, 4);
        r.Frame(60 * 6);   // the protection time passes, the catcher glides there, the rig follows
        Assert.Equal(1.5f, player.Transform.Position.X, 3);
        Assert.Equal(0.5f, r.View.cameraRig.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void AKeyTiltRollsTheRigAndReturnsWithinHalfASecond()
    {
        using var r = new RunHarness(new[] { 30f, 31f });
        r.Frame(150); // the fly-in is over
        var rig = r.View.cameraRig.Secondary;
        r.F.Input.TapKey(KeyCode.A);   // without --debug the key does nothing
        r.Frame(60);
        Assert.Equal(0f, rig.LocalPosition.Length(), 4);
        r.F.H.Game.ClassState<DebugKeys>().Enabled = true;
        r.F.Input.TapKey(KeyCode.A);
        r.Frame(180);             // the key is read at the next frame's poll; the tilt takes 3 s
        Assert.Equal(10f, rig.LocalEulerAngles.Z, 2);
        Assert.Equal(2f, rig.LocalPosition.Y, 3);
        Assert.Equal(-2f, rig.LocalPosition.Z, 3);
        // 30 frames are the half second, and one more covers the last step.
        r.Frame(31);              // then back in 0.5 s
        Assert.Equal(0f, rig.LocalPosition.Length(), 3);
        // A tiny negative roll can read as nearly 360 degrees, so the distance to the nearer of 0
        // and 360 is measured.
        Assert.True(MathF.Min(rig.LocalEulerAngles.Z, 360f - rig.LocalEulerAngles.Z) < 0.01f);
    }

    [Fact]
    public void FourPalettesStepOneTwoThreeThenWrapOnTheSpaceKey()
    {
        using var r = new RunHarness(Enumerable.Range(0, 10).Select(i => 2f + i));
        r.F.H.Game.ClassState<DebugKeys>().Enabled = true;   // a debug key: --debug
        var palette = r.View.PaletteVisual;
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            r.F.Input.TapKey(KeyCode.Space);
            // Two frames let the key be polled and acted on before the next tap.
            r.Frame(2);
            seen.Add(palette.CurrentPalette);
        }
        Assert.Equal(new[] { 1, 2, 3, 0 }, seen);
        float alpha = palette.lightFog.Color.A;
        // After the fade the sky has the first palette's background, while the fog's alpha is
        // still what it was right after the last tap.
        r.Frame(150);
        Assert.Equal(alpha, palette.lightFog.Color.A);
        Assert.Equal(GameplayScene_Look_Palette0Background(), palette.sky.Color);
    }

    private static Color GameplayScene_Look_Palette0Background() => Glimmerway.Scenes.GameplayScene.Look.PALETTES[0].Background;

    [Fact]
    public void TheRoadLightFadesToItsLatestTarget()
    {
        using var r = new RunHarness(new[] { 30f, 31f });
        var road = EngineObject.FindObjectOfType<RoadVisual>();
        road.ChangeLightIntensity(0.85f);
        r.Frame(10);
        // The first fade is still running after 10 frames. If it kept its own target, the light
        // could end at 0.85 or flicker between the two.
        road.ChangeLightIntensity(0.3f);   // retargets the running fade too
        r.Frame(240);
        Assert.Equal(0.3f, road.lightMat.Color.A, 3);
        road.ChangeLightIntensity(0f);
        r.Frame(240);
        // At zero the whole colour must equal Color.Clear, not just its alpha.
        Assert.Equal(Color.Clear, road.lightMat.Color);
    }
}

public class JudgementWordTests
{
    /// <summary>
    /// Words are found as active clones of the template. Inactive ones are kept for reuse and must
    /// not count as shown.
    /// </summary>
    private static List<Gw.Engine.Rendering.SpriteRenderer> Shown(RunHarness r) =>
        EngineObject.FindObjectsOfType<Gw.Engine.Rendering.SpriteRenderer>()
            .Where(s => s.GameObject.Name.StartsWith("Judgement(Clone)", StringComparison.Ordinal) && s.GameObject.ActiveInHierarchy).ToList();

    [Fact]
    public void EachCatchOrMissShowsItsWordForItsLifeEvenWhenMoreOverlapThanAreKept()
    {
        using var r = new RunHarness(new[] { 5f, 6f, 7f });
        Assert.Empty(Shown(r));
        // Three more than the kept number forces words beyond the stock to be made, and none may
        // be taken from one still showing.
        int many = GameplayView.JUDGEMENTS_KEPT + 3;
        for (int i = 0; i < many; i++) r.View.OnRhythmCatched(new Vector3(i * 0.1f, 0f, 0f), i % 2 == 0);
        r.View.OnRhythmMissed(new Vector3(-1f, 0f, 0f));
        r.Frame();
        var shown = Shown(r);
        Assert.Equal(many + 1, shown.Count);
        // Even indices are perfect, so that half is rounded up: 11 catches would give 6 perfect
        // and 5 good. The miss is the one extra word.
        Assert.Equal((many + 1) / 2, shown.Count(s => ReferenceEquals(s.Sprite, r.View.perfect)));
        Assert.Equal(many / 2, shown.Count(s => ReferenceEquals(s.Sprite, r.View.good)));
        Assert.Single(shown, s => ReferenceEquals(s.Sprite, r.View.miss));

        r.Frame((int)(GameplayView.JUDGEMENT_LIFETIME * 60) + 2);
        Assert.Empty(Shown(r));

        // A word shown again starts over at its new place with the new sprite.
        r.View.OnRhythmCatched(new Vector3(1.5f, 0f, 0f), false);
        r.Frame();
        var again = Assert.Single(Shown(r));
        Assert.Same(r.View.good, again.Sprite);
        Assert.Equal(1.5f, again.Transform.Position.X, 3);
    }
}

public class DurabilityPullTests
{
    /// <summary>Calls back inside every fixed step, after the display's own step work, as a note's judgement does.</summary>
    private sealed class StepProbe : Behaviour
    {
        public Action<int> OnStep;
        private int step;
        /// <summary>
        /// The step number is handed over before it is raised, so the first step is 0.
        /// </summary>
        public override void FixedUpdate() => OnStep?.Invoke(step++);
    }

    /// <summary>The bar's fill after each frame while pulls with overlapping lives begin, inside steps and between frames.</summary>
    private static List<float> FillPath(bool oneSequencePerPull)
    {
        using var r = new RunHarness(new[] { 30f, 31f });
        r.Frame(30); // the display's first pull is over
        var hud = r.Hud;
        void Pull(float end)
        {
            // The two ways under comparison: a coroutine of its own for each pull, or the
            // display's counted pulls.
            if (oneSequencePerPull) hud.StartCoroutine(hud.Toward(end, 0.2f));
            else hud.StartToward(end, 0.2f);
        }
        // Keys are the probe's step numbers, values the fill to pull towards. They go up and down,
        // so a wrong order among overlapping pulls would show in the path.
        var inStep = new Dictionary<int, float> { [0] = 0.9f, [3] = 0.1f, [4] = 0.6f, [9] = 0.2f, [12] = 1f };
        var probe = new GameObject("Probe").AddComponent<StepProbe>();
        probe.OnStep = s => { if (inStep.TryGetValue(s, out var end)) Pull(end); };
        var path = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            // This pull begins outside a step, before the frame runs, where the first share of its
            // time could be counted differently.
            if (i == 6) Pull(0.4f);
            r.Frame();
            path.Add(hud.durabilityBarFill.FillAmount);
        }
        return path;
    }

    [Fact]
    public void CountedPullsFollowExactlyThePathOfOneTimedSequencePerUpdate()
    {
        // The floats are compared without tolerance, so even a changed order of the arithmetic can
        // fail this.
        Assert.Equal(FillPath(true), FillPath(false));
    }

    [Fact]
    public void ANegativeDurabilityEmptiesTheBarWithoutSinkingBelowEmpty()
    {
        using var r = new RunHarness(new[] { 30f, 31f });
        r.Frame(30);
        r.Model.Record.Durability = -0.5f;
        r.Hud.InterfaceUpdate();
        r.Frame(30);
        Assert.Equal(0f, r.Hud.durabilityBarFill.FillAmount);
        r.Model.Record.Durability = 1.5f;   // a revive: the bar rises from empty at once
        r.Hud.InterfaceUpdate();
        // No frame has run since the update, so the rise must come from the call itself. A fill
        // kept below zero would first have to climb back.
        Assert.True(r.Hud.durabilityBarFill.FillAmount > 0f);
    }

    [Fact]
    public void PullsEndWithTheDisplaysObjectAndNoneStartsOnAnInactiveDisplay()
    {
        using var r = new RunHarness(new[] { 30f, 31f });
        r.Frame(30);
        var hud = r.Hud;
        hud.StartToward(1f, 0.2f);
        Assert.Equal(1, hud.RunningPulls);
        hud.GameObject.SetActive(false);
        float fill = hud.durabilityBarFill.FillAmount;
        // The display is inactive here, so this must neither move the bar now nor leave a pull
        // that wakes with the object.
        hud.StartToward(0f, 0.2f);
        Assert.Equal(fill, hud.durabilityBarFill.FillAmount);
        hud.GameObject.SetActive(true);
        Assert.Equal(0, hud.RunningPulls);
        r.Frame(5);
        Assert.Equal(fill, hud.durabilityBarFill.FillAmount);
    }
}

public class RunEndTests
{
    [Fact]
    public void ADrainOnTheLastNoteIsAnOrdinaryEndThatUsesNoRevive()
    {
        using var r = new RunHarness(new[] { 3f, 4f });
        var store = r.F.Service<DataStore>();
        int progression = store.PlayerData.Progression;
        // With the catcher's colliders off, inactive ones included, the last note is sure to pass
        // uncaught.
        foreach (var c in r.View.Player.GetComponentsInChildren<Gw.Engine.Collider>(includeInactive: true)) c.Enabled = false; // catches nothing
        r.Start();
        r.Frame(30);
        Assert.True(r.Chart.IsPlaying);
        r.Chart.DeactivateNote(r.Chart.notes[0]);    // the first note caught, as the contact handler does
        r.Controller.OnRhythmCatched(Vector3.Zero, true, false, 0);
        // At zero durability the coming miss would normally drain the run and offer the revive. On
        // the last note the ordinary end takes precedence.
        r.Model.Record.Durability = 0f;
        // The last note passes the line uncaught, as the chart judges it.
        Assert.True(r.F.Await(() => r.Model.Record.Miss == 1, 10), $"misses {r.Model.Record.Miss}, ended {r.Controller.HasEnded}, music {r.F.Service<BgmController>().CurrentPlaybackTime}");
        Assert.True(r.Controller.HasEnded);
        Assert.Empty(r.TraceEvents("revive"));
        Assert.Equal(0, r.Model.Record.Revivals);
        Assert.Equal(1, r.Controller.RevivalsRemain);
        Assert.Single(r.TraceEvents("record"));
        r.Hud.Pause();                                // the 2 s before the results: no pause over them
        r.F.Input.TapKey(Gw.Engine.KeyCode.Escape);
        r.Frame(3);
        Assert.DoesNotContain(SceneNames.PAUSE, r.F.Scenes);
        r.Controller.OnRevivalGivenUp();              // nothing to give up
        r.Controller.ContinueLevel();                 // a count-in finishing late does not restart the music
        Assert.Empty(r.TraceEvents("giveup"));
        Assert.True(r.F.Await(() => r.F.ActiveScene == SceneNames.GAME_OVER, 10));
        Assert.DoesNotContain(SceneNames.REVIVE_SCREEN, r.F.Scenes);
        // Still a single record after the late calls and the scene change: the run was saved once,
        // and so progression rises by just one.
        Assert.Single(r.TraceEvents("record"));
        Assert.Equal(progression + 1, store.PlayerData.Progression);
    }

    [Fact]
    public void ARecordThatCannotBeWrittenIsLoggedAndTheRunStillEnds()
    {
        using var r = new RunHarness(new[] { 2f, 3f });
        var store = r.F.Service<DataStore>();
        // A directory at the save path makes writing the file fail, while the data in memory can
        // still be updated.
        Directory.CreateDirectory(DataStore.SaveFilePath);   // the file's place is taken
        int progression = store.PlayerData.Progression;
        r.Start();
        r.Controller.OnRhythmCatched(Vector3.Zero, true, false, 0);
        r.Controller.OnGameOver();
        Assert.False(r.F.Service<InputHandler>().Enabled);
        Assert.Contains(r.F.H.Game.Logs.Recent, l => l.text.StartsWith("[GameplayModel]: the run's record could not be saved", StringComparison.Ordinal));
        // the merged progress is kept for the next save
        Assert.Equal(progression + 1, store.PlayerData.Progression);
        Assert.Equal(r.Model.Record.Score, store.PlayerData.LevelRecords["gw-odetojoy"].BestScore);
        Assert.True(r.F.Await(() => r.F.ActiveScene == SceneNames.GAME_OVER, 10));
    }

    [Fact]
    public void AChartWithoutNotesEndsWithNoMedalNoAchievementAndAnEmptyProgressBar()
    {
        // No notes means no last note to end the run, so only the end of the clip, 3 s long here,
        // can do it.
        using var r = new RunHarness(Array.Empty<float>());
        r.Frame(120);
        Assert.False(r.Controller.HasEnded);                  // nothing ends before the first drag
        r.Start();
        Assert.True(r.F.Await(() => r.Controller.HasEnded, 10)); // the music's end ends it
        Assert.Equal(0, r.Model.Record.nNotes);
        // None of zero notes must count as 0, not as an undefined share that would reach the
        // progress bar.
        Assert.Equal(0f, r.Model.GetProgress());
        Assert.Equal(0f, r.Hud.progressBar.Value);
        Assert.Contains("\"achievement\":0", Assert.Single(r.TraceEvents("record")));
        Assert.Equal((int)Database.Objects.Medals.None, r.F.Service<DataStore>().PlayerData.LevelRecords["gw-odetojoy"].Medal);
    }
}
