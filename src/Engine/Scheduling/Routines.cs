/*
 * Runs iterator methods as cooperative routines on a clock passed in by the caller. Start steps a
 * routine at once; after that Tick steps those whose time has come and whose wait is over. Step
 * advances the innermost iterator until it yields something to wait for, and records that wait in
 * ResumeAt or WaitingOn. Stopping just sets IsDone, and Tick drops finished routines at its end.
 */
using System.Collections;

namespace LudoTarang.Engine;

/// <summary>Something a routine can wait on; the routine resumes once KeepWaiting turns false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

public sealed class WaitUntil : IYieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition; }
    public bool KeepWaiting => !_condition();
}

public sealed class WaitWhile : IYieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) { _condition = condition; }
    public bool KeepWaiting => _condition();
}

/// <summary>A running resumable routine; it dies with the behaviour that started it.</summary>
public sealed class Routine : IYieldInstruction
{
    /// <summary>
    /// Nested iterators, innermost on top; the routine is done when the stack runs empty.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal double ResumeAt;
    internal IYieldInstruction? WaitingOn;
    internal Behaviour? Owner;
    public bool IsDone { get; internal set; }
    public bool KeepWaiting => !IsDone;
}

public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    private readonly Func<double> _now;
    private readonly Action<string, Exception> _onError;

    public RoutineRunner(Func<double> now, Action<string, Exception> onError)
    {
        _now = now;
        _onError = onError;
    }

    public int Count => _routines.Count;

    /// <summary>Starts a routine and runs it to its first wait at once.</summary>
    public Routine Start(Behaviour? owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner };
        r.Stack.Push(body);
        // With a destroyed owner the body never runs: the caller gets a routine that is already
        // done and was never listed.
        if (owner is { IsDestroyed: true }) { r.IsDone = true; return r; }
        _routines.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        r.IsDone = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsDone = true;
    }

    public void Tick()
    {
        double now = _now();
        // The count is fixed up front because a step may start routines, which append to the list
        // and have already run to their first wait.
        int n = _routines.Count;
        for (int i = 0; i < n && i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (r.Owner is { IsDestroyed: true }) { r.IsDone = true; continue; }
            if (r.ResumeAt > now) continue;
            if (r.WaitingOn is { KeepWaiting: true }) continue;
            Step(r);
        }
        // Removal waits until the loop is over, so indexes stay valid while routines finish or get
        // stopped.
        _routines.RemoveAll(r => r.IsDone);
    }

    private void Step(Routine r)
    {
        r.WaitingOn = null;
        r.ResumeAt = 0;
        while (r.Stack.Count > 0)
        {
            if (r.IsDone) return;
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _onError($"Routine of {r.Owner?.GetType().Name ?? "host"}", e);
                r.IsDone = true;
                return;
            }
            if (!more) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    // The tiny offset puts the resume time just past the current reading, so a
                    // Tick at the same clock value does not step the routine again.
                    r.ResumeAt = _now() + 1e-9;
                    return;
                case WaitForSeconds w:
                    r.ResumeAt = _now() + w.Seconds;
                    return;
                // Runs the nested iterator in this same step; its parent continues once it is
                // exhausted and popped.
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case IYieldInstruction y:
                    // A wait that is already over, such as a finished Routine, costs no tick: the
                    // loop moves straight on.
                    if (!y.KeepWaiting) continue;
                    r.WaitingOn = y;
                    return;
                default:
                    r.ResumeAt = _now() + 1e-9;
                    return;
            }
        }
        r.IsDone = true;
    }
}
