/*
 * Runs enumerator-based sequences that pause at a yielded wait and resume when the game calls
 * back. Start runs a sequence to its first wait through Advance, which records in the Coroutine
 * what it waits for; ResumeFrame and ResumeFixed later test those fields and call Advance again.
 * Stopping only sets IsDone. Finished entries leave the shared running list in Compact, after a
 * resume pass, so indices stay valid while sequences start or stop others.
 */
using System.Collections;

namespace Gw.Engine;

/// <summary>Base of the wait kinds a timed sequence can yield.</summary>
public abstract class YieldInstruction { }

/// <summary>Resume once this many seconds of game time (scaled) have passed.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Resume once this many seconds of real time have passed.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Resume after the next fixed step (after its contacts are reported).</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume on the first frame the predicate holds (checked after the frame updates).</summary>
public sealed class WaitUntil : YieldInstruction
{
    public readonly Func<bool> Predicate;
    public WaitUntil(Func<bool> predicate) { Predicate = predicate; }
}

/// <summary>
/// Resumes on the first check where the predicate is false; the scheduler keeps it as an Until wait
/// with predicateNegated set.
/// </summary>
public sealed class WaitWhile : YieldInstruction
{
    public readonly Func<bool> Predicate;
    public WaitWhile(Func<bool> predicate) { Predicate = predicate; }
}

/// <summary>A running timed sequence, owned by a behaviour.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour owner;
    /// <summary>
    /// Enclosing sequences lie below the one they yielded; only the top is advanced.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind kind;
    /// <summary>
    /// Due time, on the scaled clock for Seconds and on the real clock for Realtime.
    /// </summary>
    internal double resumeAt;
    internal int waitFrame;
    internal long fixedIndex;
    internal Func<bool> predicate;
    internal bool predicateNegated;
    internal Coroutine waitingOn;

    public bool IsDone { get; internal set; }

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    internal enum WaitKind { NextFrame, Seconds, Realtime, FixedStep, Until, Other }
}

/// <summary>Runs the timed sequences of one game. Sequences stop when their object is destroyed or deactivated.</summary>
public sealed class CoroutineScheduler
{
    private readonly GameInstance game;
    private readonly List<Coroutine> running = new();

    internal CoroutineScheduler(GameInstance game) { this.game = game; }

    /// <summary>
    /// Includes sequences already done but not yet compacted.
    /// </summary>
    public int Count => running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (!owner.GameObject.ActiveInHierarchy || owner.destroyed)
        {
            Log.Error($"coroutine not started: '{owner.GameObject.Name}' is inactive");
            co.IsDone = true;
            return co;
        }
        // Listed before its first step so that StopAll or StopAllOn called from inside that step
        // can find it.
        running.Add(co);
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        co.IsDone = true;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var co in running)
            if (co.owner == owner) co.IsDone = true;
    }

    /// <summary>Stops the sequences of every behaviour on this object (deactivation, destruction).</summary>
    internal void StopAllOn(GameObject go)
    {
        foreach (var co in running)
            if (co.owner.GameObject == go) co.IsDone = true;
    }

    /// <summary>Resumes the sequences waiting for the fixed step.</summary>
    internal void ResumeFixed()
    {
        // Taken before the loop: a sequence started by one resumed here is appended past n and has
        // already run its first step, so it waits for a later pass.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            // A wait made when the counter was 5 is skipped until the counter reads 6.
            if (co.IsDone || co.kind != Coroutine.WaitKind.FixedStep || co.fixedIndex >= game.fixedStepCounter) continue;
            Advance(co);
        }
        Compact();
    }

    /// <summary>Resumes frame waits: next frame, seconds, real time, predicates and nested sequences.</summary>
    internal void ResumeFrame()
    {
        int frame = game.Time.FrameCount;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (co.IsDone) continue;
            // Once recorded, a timed or predicate wait lasts at least until the next frame, so
            // WaitForSeconds(0) behaves like yielding null. Waiting on another sequence has no
            // frame test: it resumes in this pass if the other finished earlier in the list,
            // otherwise on the next.
            bool go = co.kind switch
            {
                Coroutine.WaitKind.NextFrame => frame > co.waitFrame,
                Coroutine.WaitKind.Seconds => frame > co.waitFrame && game.Time.time >= co.resumeAt,
                Coroutine.WaitKind.Realtime => frame > co.waitFrame && game.Time.realtime >= co.resumeAt,
                Coroutine.WaitKind.Until => frame > co.waitFrame && co.predicate() != co.predicateNegated,
                Coroutine.WaitKind.Other => co.waitingOn == null || co.waitingOn.IsDone,
                _ => false,
            };
            if (go) Advance(co);
        }
        Compact();
    }

    private void Compact()
    {
        running.RemoveAll(c => c.IsDone);
    }

    /// <summary>
    /// Keeps stepping the sequence until it records a wait, ends or fails; each continue below
    /// moves on within the same call.
    /// </summary>
    private void Advance(Coroutine co)
    {
        while (!co.IsDone)
        {
            // Rechecked on each pass because the step before may have deactivated or destroyed the
            // owner.
            if (co.owner.destroyed || !co.owner.GameObject.ActiveInHierarchy)
            {
                co.IsDone = true;
                return;
            }
            var top = co.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // A throw ends the whole stack, enclosing sequences included, but not the other
                // sequences.
                Log.Error($"timed sequence of {co.owner.GetType().Name} failed: {e}");
                co.IsDone = true;
                return;
            }
            if (co.IsDone) return; // stopped from inside
            if (!more)
            {
                co.stack.Pop();
                if (co.stack.Count == 0)
                {
                    co.IsDone = true;
                    return;
                }
                continue; // the enclosing sequence resumes in the same step
            }
            var y = top.Current;
            co.waitFrame = game.Time.FrameCount;
            co.waitingOn = null;
            switch (y)
            {
                case null:
                    co.kind = Coroutine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.kind = Coroutine.WaitKind.Seconds;
                    // Counted from the current frame's time, not from when the previous wait fell
                    // due: due at 10.5 but resumed at 10.52, a further 0.5 s ends at 11.02.
                    co.resumeAt = game.Time.time + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.kind = Coroutine.WaitKind.Realtime;
                    co.resumeAt = game.Time.realtime + r.Seconds;
                    return;
                case WaitForFixedUpdate:
                    co.kind = Coroutine.WaitKind.FixedStep;
                    co.fixedIndex = game.fixedStepCounter; // resumes after the next step begins
                    return;
                case WaitUntil u:
                    co.kind = Coroutine.WaitKind.Until;
                    co.predicate = u.Predicate;
                    co.predicateNegated = false;
                    // A condition that already holds costs no frame.
                    if (u.Predicate()) continue;
                    return;
                case WaitWhile ww:
                    co.kind = Coroutine.WaitKind.Until;
                    co.predicate = ww.Predicate;
                    co.predicateNegated = true;
                    if (!ww.Predicate()) continue;
                    return;
                case IEnumerator nested:
                    // The nested sequence runs its first step at once; the outer one goes on when
                    // it is popped.
                    co.stack.Push(nested);
                    continue;
                case Coroutine other:
                    // A finished, stopped or refused sequence counts as done, so there is nothing
                    // to wait for.
                    if (other.IsDone) continue;
                    co.kind = Coroutine.WaitKind.Other;
                    co.waitingOn = other;
                    return;
                default:
                    // An unrecognised value, such as a number, waits one frame, as null does.
                    co.kind = Coroutine.WaitKind.NextFrame;
                    return;
            }
        }
    }

}
