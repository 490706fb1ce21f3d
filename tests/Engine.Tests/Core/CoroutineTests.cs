/*
 * Pins down when a behaviour's coroutines advance, wait, nest and stop. Each test takes a fresh
 * harness and Host from Make, starts one or more of Host's sequences and steps frames. Ticks
 * counts passes through an endless loop, and Done lists labels in the order they were reached.
 */
using System.Collections;
using Gw.Engine;
using Xunit;

namespace Gw.Engine.Tests;

public class CoroutineTests
{
    private sealed class Host : Behaviour
    {
        public int Ticks;
        public readonly List<string> Done = new();

        /// <summary>
        /// Counts before it yields, so Ticks is one for the start plus one for each frame in which
        /// the sequence resumes.
        /// </summary>
        public IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        public IEnumerator After(YieldInstruction wait, string label)
        {
            yield return wait;
            Done.Add(label);
        }

        /// <summary>
        /// Yields the inner enumerator itself, without StartCoroutine, to test nesting inside a
        /// single coroutine.
        /// </summary>
        public IEnumerator Outer()
        {
            Done.Add("outer.start");
            yield return Inner();
            Done.Add("outer.end");
        }

        private IEnumerator Inner()
        {
            yield return null;
            Done.Add("inner");
        }
    }

    /// <summary>
    /// The scene callback creates the Host, so it exists once Boot has run. The caller owns the
    /// harness and must dispose of it.
    /// </summary>
    private static (GameHarness t, Host h) Make()
    {
        var t = new GameHarness();
        Host h = null;
        t.Scene("S", _ => h = new GameObject("H").AddComponent<Host>()).Boot("S");
        return (t, h);
    }

    [Fact]
    public void SequenceRunsToItsFirstWaitInsideStart()
    {
        var (t, h) = Make();
        using var _ = t;
        h.StartCoroutine(h.Tick());
        Assert.Equal(1, h.Ticks);
        t.Frame(3);
        Assert.Equal(4, h.Ticks);
    }

    [Fact]
    public void SequencesStopWhenTheirObjectIsDeactivatedOrDestroyed()
    {
        var (t, h) = Make();
        using var _ = t;
        h.StartCoroutine(h.Tick());
        h.GameObject.SetActive(false);
        t.Frame(3);
        Assert.Equal(1, h.Ticks);
        h.GameObject.SetActive(true); // deactivation ended them for good
        t.Frame(3);
        Assert.Equal(1, h.Ticks);

        // Ticks goes on from 1: this start makes it 2 and the frame after the destroy call makes
        // it 3.
        h.StartCoroutine(h.Tick());
        EngineObject.Destroy(h.GameObject);
        t.Frame(3);
        Assert.Equal(3, h.Ticks); // one more step in the frame of the destroy call, none after
    }

    [Fact]
    public void DisablingTheBehaviourAloneKeepsItsSequencesRunning()
    {
        var (t, h) = Make();
        using var _ = t;
        h.StartCoroutine(h.Tick());
        h.Enabled = false;
        t.Frame(2);
        Assert.Equal(3, h.Ticks);
    }

    [Fact]
    public void WaitKindsResumeAtTheRightTime()
    {
        var (t, h) = Make();
        using var _ = t;
        h.StartCoroutine(h.After(new WaitForSeconds(0.5f), "game"));
        h.StartCoroutine(h.After(new WaitForSecondsRealtime(0.5f), "real"));
        bool flag = false;
        h.StartCoroutine(h.After(new WaitUntil(() => flag), "until"));
        // Slows game time only: a frame adds 1/60 s of real time but 1/120 s of game time.
        t.Game.Time.TimeScale = 0.5f;
        // 30 frames would land right on 0.5 s; the extra one keeps rounding from deciding the
        // result.
        t.Frame(31); // 0.516 s real, 0.258 s game
        Assert.Equal(new[] { "real" }, h.Done);
        t.Frame(30); // 0.516 s of game time in all
        Assert.Equal(new[] { "real", "game" }, h.Done);
        flag = true;
        t.Frame();
        Assert.Equal("until", h.Done[^1]);
    }

    [Fact]
    public void NestedSequenceRunsInsideItsParent()
    {
        var (t, h) = Make();
        using var _ = t;
        var co = h.StartCoroutine(h.Outer());
        Assert.Equal(new[] { "outer.start" }, h.Done);
        t.Frame();
        // When the inner sequence ends, its parent goes on in the same frame, so nesting costs no
        // extra frame.
        Assert.Equal(new[] { "outer.start", "inner", "outer.end" }, h.Done);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void StoppedSequenceNeverResumes()
    {
        var (t, h) = Make();
        using var _ = t;
        var co = h.StartCoroutine(h.Tick());
        h.StopCoroutine(co);
        t.Frame(3);
        // The one tick comes from StartCoroutine itself, before the stop.
        Assert.Equal(1, h.Ticks);
    }
}
