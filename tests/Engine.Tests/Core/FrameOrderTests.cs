/*
 * Fixes the order of engine callbacks within a frame and over an object's life, and the rules for
 * time and per-game state. Probe components write their callbacks to a journal list, which tests
 * clear just before the frames they examine. FixedDeltaTime is set to 1/60 to get a fixed step in
 * each frame, or to 1 to keep fixed steps out of a short test.
 */
using System.Collections;
using System.Numerics;
using Gw.Engine;
using Xunit;

namespace Gw.Engine.Tests;

public class FrameOrderTests
{
    /// <summary>
    /// Adds two endless sequences that write to the same journal as the callbacks, which shows
    /// where each kind of wait resumes among them. Both wait before writing, so starting them
    /// records nothing.
    /// </summary>
    private sealed class Sequencer : Probe
    {
        public IEnumerator NextFrame()
        {
            while (true)
            {
                yield return null;
                Journal.Add("wait.next");
            }
        }

        public IEnumerator FixedWait()
        {
            while (true)
            {
                yield return WaitForFixedUpdate.Instance;
                Journal.Add("wait.fixed");
            }
        }
    }

    [Fact]
    public void OneFrameRunsFixedStepContactsThenUpdatesThenWaitsThenAfterFrame()
    {
        using var t = new GameHarness();
        var journal = new List<string>();
        Sequencer seq = null;
        t.Scene("S", _ =>
        {
            var a = new GameObject("A");
            a.AddComponent<SphereCollider>();
            seq = a.AddComponent<Sequencer>();
            seq.Journal = journal;
            var b = new GameObject("B");
            // Far enough from A, which stays at the origin, that the first frame has no contact.
            b.Transform.Position = new Vector3(10, 0, 0);
            b.AddComponent<SphereCollider>();
        }).Boot("S");
        t.Game.Time.FixedDeltaTime = 1f / 60f;
        t.Frame(); // Start runs
        seq.StartCoroutine(seq.NextFrame());
        seq.StartCoroutine(seq.FixedWait());
        GameObject.Find("B").Transform.Position = Vector3.Zero; // begins to overlap A
        journal.Clear();
        t.Frame();
        // The fixed part comes first: FixedUpdate, contacts, then fixed waits. Sequences that
        // yielded null resume between Update and LateUpdate.
        Assert.Equal(new[] { "p.FixedUpdate", "p.Contact:B", "wait.fixed", "p.Update", "wait.next", "p.LateUpdate" }, journal);
        journal.Clear();
        t.Frame(); // still overlapping: no second report
        Assert.DoesNotContain("p.Contact:B", journal);
    }

    [Fact]
    public void LifecycleRunsAwakeEnableThenStartBeforeFirstUpdateAndDisableDestroyAtEndOfFrame()
    {
        using var t = new GameHarness();
        var journal = new List<string>();
        GameObject go = null;
        t.Scene("S", _ =>
        {
            go = new GameObject("X");
            go.AddComponent<Probe>().Journal = journal;
            Assert.Empty(journal); // creation calls wait until the whole scene exists
        }).Boot("S");
        // Boot has made the delayed creation calls by now, but Start waits for the first frame.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, journal);
        t.Game.Time.FixedDeltaTime = 1f; // no fixed step in the next frame
        t.Frame();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, journal);
        journal.Clear();
        EngineObject.Destroy(go);
        Assert.True(EngineObject.IsLive(go)); // still live until the end of the frame
        t.Frame();
        // Destroy only marks the object, so it still gets its updates in this frame, and OnDisable
        // comes before OnDestroy.
        Assert.Equal(new[] { "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy" }, journal);
        Assert.False(EngineObject.IsLive(go));
        Assert.Null(GameObject.Find("X"));
    }

    [Fact]
    public void InactiveObjectsAreNotAwokenUntilActivated()
    {
        using var t = new GameHarness();
        var journal = new List<string>();
        GameObject child = null;
        t.Scene("S", _ =>
        {
            var parent = new GameObject("P");
            child = new GameObject("C", parent.Transform);
            child.AddComponent<Probe>().Journal = journal;
            // Happens before the delayed creation calls, so the child gets no Awake although it
            // was never deactivated itself.
            parent.SetActive(false);
        }).Boot("S");
        t.Frame();
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);
        child.Transform.Parent.GameObject.SetActive(true);
        // Activating the parent makes the calls at once, with no frame in between.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, journal);
        t.Game.Time.FixedDeltaTime = 1f;
        t.Frame();
        // With no fixed step in this frame, Start is the third entry, right after the two from
        // activation.
        Assert.Equal("p.Start", journal[2]);
    }

    [Theory]
    [InlineData(1.0 / 60, 1.0f / 60)]
    [InlineData(5.0, 1.0f / 3)]   // a stall is capped
    public void DeltaTimeIsCappedAfterAStall(double real, float expected)
    {
        using var t = new GameHarness();
        t.Scene("S", _ => { }).Boot("S");
        // Step takes the real duration directly: 5 s gives a delta of 1/3 s, while the real clock
        // advances the full 5 s.
        t.Game.Step(real);
        Assert.Equal(expected, t.Game.Time.DeltaTime, 5);
        Assert.Equal(real, t.Game.Time.RealtimeAsDouble, 6); // real time is not capped
    }

    [Fact]
    public void TimeScaleScalesDeltaAndStopsFixedSteps()
    {
        using var t = new GameHarness();
        var journal = new List<string>();
        t.Scene("S", _ => new GameObject("X").AddComponent<Probe>().Journal = journal).Boot("S");
        t.Game.Time.TimeScale = 0f;
        t.Frame(30);
        Assert.DoesNotContain("p.FixedUpdate", journal);
        Assert.Equal(0f, t.Game.Time.Time);
        // 30 frames of 1/60 s: unscaled time reaches 0.5 s while game time stands still.
        Assert.Equal(0.5f, t.Game.Time.UnscaledTime, 4);
        t.Game.Time.TimeScale = 0.5f;
        // Drops the update entries from the paused frames; the count below covers the half-speed
        // stretch only.
        journal.Clear();
        t.Frame(60); // 0.5 s of game time = 25 fixed steps of 0.02 s
        Assert.Equal(25, journal.Count(j => j == "p.FixedUpdate"));
    }

    [Fact]
    public void TwoGamesOnOneThreadKeepTheirOwnClassState()
    {
        using var a = new GameHarness();
        a.Game.ClassState<List<int>>().Add(1);
        using var b = new GameHarness();
        // An empty list here shows that the item added for the first game is not shared through
        // the type.
        Assert.Empty(b.Game.ClassState<List<int>>());
        a.Game.MakeCurrent();
        // After the switch, Current is the first game again, with its one item intact even though
        // a second game was created since.
        Assert.Single(GameInstance.Current.ClassState<List<int>>());
    }
}
