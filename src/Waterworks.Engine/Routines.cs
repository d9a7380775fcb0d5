/*
 * Runs timed routines for components. StartRoutine creates one and takes its first step at once;
 * afterwards StepRoutines gives each unfinished routine one pass, in which Ready judges the
 * current wait and Advance runs the code up to the next wait. Done is the shared stop signal:
 * stopping, failing and finishing only set it, and the list is purged at the end of a pass.
 */
using System.Collections;

namespace Waterworks.Engine;

/// <summary>A running timed routine; yield this from another routine to wait for it.</summary>
public sealed class Coroutine
{
    internal readonly Component owner;
    /// <summary>
    /// Nested enumerators, innermost on top; only the top one is stepped, and the one below resumes
    /// when it runs out.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal object? wait;
    internal float waitLeft;
    internal int startFrame;
    /// <summary>
    /// Also true for a routine that was stopped, failed or was refused at the start, so another
    /// routine waiting on it carries on in those cases too.
    /// </summary>
    public bool Done { get; internal set; }
    internal Coroutine(Component owner, IEnumerator routine) { this.owner = owner; stack.Push(routine); }
}

/// <summary>Waits seconds of game time: stops while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) { public readonly float seconds = seconds; }
public sealed class WaitForSecondsRealtime(float seconds) { public readonly float seconds = seconds; }
public sealed class WaitUntil(Func<bool> condition) { public readonly Func<bool> condition = condition; }
public sealed class WaitWhile(Func<bool> condition) { public readonly Func<bool> condition = condition; }

public sealed partial class Engine
{
    readonly List<Coroutine> routines = new();
    readonly List<Coroutine> routineSnapshot = new();

    internal Coroutine StartRoutine(Component owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine) { startFrame = frameCount };
        if (!owner.gameObject.activeInHierarchy || owner.IsDestroyed)
        {
            Log.Info($"routine not started: {owner.gameObject.Path} is inactive");
            c.Done = true;
            return c;
        }
        routines.Add(c);
        Advance(c); // the first step runs at once
        return c;
    }

    internal void StopRoutinesOf(Component owner)
    {
        // Only marks them, so a routine may call this from its own step without altering the list
        // being walked.
        foreach (var c in routines) if (c.owner == owner) c.Done = true;
    }

    /// <summary>One step of every routine that was running at the start of this pass.</summary>
    void StepRoutines()
    {
        routineSnapshot.Clear();
        // A step may start further routines, which adds to the live list; walking a copy keeps the
        // enumeration valid.
        routineSnapshot.AddRange(routines);
        foreach (var c in routineSnapshot)
        {
            if (c.Done || c.startFrame == frameCount) continue; // its first step already ran this frame
            if (!c.owner.gameObject.activeInHierarchy || c.owner.IsDestroyed) { c.Done = true; continue; }
            if (!Ready(c)) continue;
            Advance(c);
        }
        routines.RemoveAll(c => c.Done);
    }

    /// <summary>
    /// Timed waits are counted down here, so call it once per pass. WaitForSeconds(0.5) with a
    /// deltaTime of 0.2 leaves 0.3, 0.1, then -0.1, and resumes on the third pass.
    /// </summary>
    bool Ready(Coroutine c)
    {
        switch (c.wait)
        {
            case null: return true;
            case WaitForSeconds:
                c.waitLeft -= deltaTime;
                return c.waitLeft <= 0;
            case WaitForSecondsRealtime:
                c.waitLeft -= unscaledDeltaTime;
                return c.waitLeft <= 0;
            case WaitUntil u: return u.condition();
            case WaitWhile w: return !w.condition();
            case Coroutine other: return other.Done;
            default: return true;
        }
    }

    void Advance(Coroutine c)
    {
        while (true)
        {
            if (c.stack.Count == 0) { c.Done = true; return; }
            var top = c.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Info($"routine on {c.owner.gameObject.Path} failed: {e}");
                c.Done = true;
                return;
            }
            if (c.Done) return; // stopped from inside its own step
            if (!moved) { c.stack.Pop(); continue; }
            var y = top.Current;
            // A nested enumerator starts in the same pass, without costing a frame.
            if (y is IEnumerator nested) { c.stack.Push(nested); continue; }
            c.wait = y;
            // The time left is kept on the routine and not in the wait object, so one wait object
            // can be yielded repeatedly or shared.
            c.waitLeft = y switch { WaitForSeconds w => w.seconds, WaitForSecondsRealtime r => r.seconds, _ => 0 };
            return;
        }
    }
}
