/*
 * Turns a behaviour's method name into a delegate and runs it when its time comes, once or
 * repeatedly, against a clock passed in by the caller. Invoke adds an entry, Tick picks out and
 * runs the due ones, and cancelling sets a flag on the entry. Tick later removes flagged entries,
 * so its working copy and the main list agree on what is still live.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace LudoTarang.Engine;

/// <summary>
/// Calls scheduled by method name. Each is a cancellable handle; due calls run in due-time
/// order, ties in insertion order. An unknown method name throws at scheduling time.
/// </summary>
public sealed class Scheduler
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly List<Entry> _entries = new();
    private readonly Func<double> _now;
    private readonly Action<string, Exception> _onError;
    private long _seq;

    public Scheduler(Func<double> now, Action<string, Exception> onError)
    {
        _now = now;
        _onError = onError;
    }

    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Call;
        public double Due;
        public double Repeat;
        public long Seq;
        public bool Cancelled;
    }

    internal void Invoke(Behaviour owner, string name, float delay, float repeat)
    {
        if (owner.IsDestroyed) return;
        // The result, including null for a missing method, is cached per runtime type and name. A
        // private method declared in a base class is not found, because reflection does not return
        // it through the derived type.
        var method = Methods.GetOrAdd((owner.GetType(), name), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (method == null)
            throw new ArgumentException($"{owner.GetType().Name} has no parameterless method named \"{name}\"", nameof(name));
        // Binding to Action needs a void method; one that returns a value makes this call throw.
        var call = (Action)method.CreateDelegate(typeof(Action), owner);
        _entries.Add(new Entry { Owner = owner, Name = name, Call = call, Due = _now() + Math.Max(0, delay), Repeat = repeat, Seq = _seq++ });
    }

    /// <summary>
    /// The flag, unlike removal from the list, also stops an entry that a running Tick has already
    /// picked as due.
    /// </summary>
    internal void Cancel(Behaviour owner, string name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && e.Name == name) e.Cancelled = true;
    }

    internal void CancelAll(Behaviour owner)
    {
        foreach (var e in _entries)
            if (e.Owner == owner) e.Cancelled = true;
    }

    internal bool IsInvoking(Behaviour owner, string name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    public int Pending => _entries.Count(e => !e.Cancelled);

    /// <summary>Runs every call due by now; a call scheduled while running waits at least until the next tick.</summary>
    public void Tick()
    {
        double now = _now();
        bool anyDue = false, anyCancelled = false;
        foreach (var e in _entries)
        {
            if (e.Cancelled) anyCancelled = true;
            else if (e.Due <= now) anyDue = true;
        }
        if (anyCancelled) _entries.RemoveAll(e => e.Cancelled);
        if (!anyDue) return;
        // Copied to a separate list because the calls may add entries to _entries while this loop
        // runs.
        var due = _entries.Where(e => e.Due <= now).OrderBy(e => e.Due).ThenBy(e => e.Seq).ToList();
        foreach (var e in due)
        {
            if (e.Cancelled || e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            if (e.Repeat > 0)
            {
                // Rescheduled before the call runs, so a method that cancels itself stays
                // cancelled.
                e.Due += e.Repeat;
                // Missed repeats are dropped, not caught up. With Due 10 and Repeat 1, a tick at
                // 10.4 gives 11, while a tick at 13 finds 11 already past and gives 14.
                if (e.Due <= now) e.Due = now + e.Repeat;
                e.Seq = _seq++;
            }
            else e.Cancelled = true;
            try { e.Call(); }
            catch (Exception ex) { _onError($"{e.Owner.GetType().Name}.{e.Name}", ex); }
        }
        _entries.RemoveAll(e => e.Cancelled);
    }
}
