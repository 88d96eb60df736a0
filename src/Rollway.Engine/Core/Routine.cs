/*
 * Runs coroutines for behaviours: each routine keeps a stack of enumerators and advances the top
 * one until something yielded makes it wait. Step is the way in; it takes the current phase, asks
 * Ready whether the pending wait is over, then loops through bodies in one call as long as nothing
 * blocks. What blocks is kept in a single waiting slot, so a routine waits for one thing at a
 * time. Stop ends a routine and takes it off its owner's list.
 */
using System.Collections;

namespace Rollway.Engine;

internal enum RoutinePhase { Start, Frame, EndOfFrame }

/// <summary>A running <see cref="IEnumerator"/> routine. Yield null (or <see cref="Wait.NextFrame"/>)
/// for the next frame, a <see cref="Wait"/> for game seconds, the end of the frame or a condition,
/// another IEnumerator or <see cref="Routine"/> to run it nested, or a <see cref="Task"/> to wait for it.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waiting;
    /// <summary>
    /// Absolute deadline on the scaled or the unscaled clock, depending on the kind of the pending
    /// wait.
    /// </summary>
    private float _resumeAt;

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Owner.Routines.Remove(this);
    }

    internal bool WantsEndOfFrame => _waiting is Wait { Kind: WaitKind.EndOfFrame };

    internal void Step(RoutinePhase phase)
    {
        if (IsDone) return;
        // An inactive owner ends the routine for good instead of pausing it; switching the object
        // on again does not resume it.
        if (!Owner || !Owner.GameObject.ActiveInHierarchy) { Stop(); return; }
        if (!Ready(phase)) return;
        _waiting = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine on '{Owner.Name}' failed: {e}");
                Stop();
                return;
            }
            // The body may have stopped its own routine during MoveNext. The stack is then empty,
            // and the Pop below would throw.
            if (IsDone) return;
            // A finished nested body hands control back to its parent within the same step, so
            // nesting costs no extra frame.
            if (!moved) { _stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null:
                    _waiting = Wait.NextFrame;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    if (other.IsDone) continue;
                    _waiting = other;
                    return;
                case Task task:
                    if (task.IsCompleted) continue;
                    _waiting = task;
                    return;
                case Wait w:
                    // The deadline counts from the moment of the yield: 0.5 seconds yielded at
                    // time 10 resumes in the first Frame step at 10.5 or later. Even a wait of 0
                    // gives up the current step, while an Until that already holds carries
                    // straight on.
                    if (w.Kind == WaitKind.Seconds) _resumeAt = GameTime.Time + w.Seconds;
                    else if (w.Kind == WaitKind.RealSeconds) _resumeAt = GameTime.UnscaledTime + w.Seconds;
                    else if (w.Kind == WaitKind.Until && w.Condition!()) continue;
                    _waiting = w;
                    return;
                default:
                    _waiting = Wait.NextFrame;
                    return;
            }
        }
        Stop();
    }

    /// <summary>
    /// No wait ends in the Start phase, so a Start step only advances a routine that has nothing
    /// pending, such as a new one.
    /// </summary>
    private bool Ready(RoutinePhase phase)
    {
        switch (_waiting)
        {
            case null: return true;
            case Routine other: return phase == RoutinePhase.Frame && other.IsDone;
            case Task task: return phase == RoutinePhase.Frame && task.IsCompleted;
            case Wait w:
                return w.Kind switch
                {
                    WaitKind.NextFrame => phase == RoutinePhase.Frame,
                    WaitKind.EndOfFrame => phase == RoutinePhase.EndOfFrame,
                    WaitKind.Seconds => phase == RoutinePhase.Frame && GameTime.Time >= _resumeAt,
                    WaitKind.RealSeconds => phase == RoutinePhase.Frame && GameTime.UnscaledTime >= _resumeAt,
                    WaitKind.Until => phase == RoutinePhase.Frame && w.Condition!(),
                    _ => true,
                };
            default: return true;
        }
    }
}

public enum WaitKind { NextFrame, EndOfFrame, Seconds, RealSeconds, Until }

/// <summary>What a routine yields to wait.</summary>
public sealed class Wait
{
    public WaitKind Kind { get; }
    public float Seconds { get; }
    public Func<bool>? Condition { get; }

    /// <summary>
    /// Instances are immutable and the deadline lives in the routine, so many routines can share
    /// one Wait. Only the factories below create them, which is why an Until always comes with a
    /// condition argument.
    /// </summary>
    private Wait(WaitKind kind, float seconds = 0, Func<bool>? condition = null)
    {
        Kind = kind; Seconds = seconds; Condition = condition;
    }

    public static readonly Wait NextFrame = new(WaitKind.NextFrame);
    public static readonly Wait EndOfFrame = new(WaitKind.EndOfFrame);

    /// <summary>Game seconds: stretched by the time scale, never ends while the time scale is 0.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Real seconds, independent of the time scale.</summary>
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);

    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition);
    public static Wait While(Func<bool> condition) => new(WaitKind.Until, condition: () => !condition());
}
