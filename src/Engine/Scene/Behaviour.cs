/*
 * Gives game code on a node its lifecycle hooks and short access to the host's services. Calls and
 * routines are handed to the host with this behaviour as their owner, which lets DestroyInternal
 * cancel them together. Node.DestroyNow triggers that teardown, and the internal Call methods let
 * the engine reach the protected hooks.
 */
using System.Collections;

namespace LudoTarang.Engine;

/// <summary>
/// Game code attached to a node: Start when its scene opens (before its first Update), Update
/// every frame, OnDestroy when its scene closes. Scheduled calls and routines die with it.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Registered;
    internal bool Started;
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Without a hosted node this falls back to the current host, and throws when there is none.
    /// </summary>
    public GameHost Host => Node?.Host ?? GameHost.Current ?? throw new InvalidOperationException("No host");
    public Scene? Scene => Node?.Scene;
    public FrameTime Time => Host.Time;
    public GameRandom Random => Host.Random;
    public KeyValueStore PlayerPrefs => Host.Prefs;
    public InputState Input => Host.Input.State;

    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDestroy() { }

    internal void CallStart() => Start();
    internal void CallUpdate() => Update();

    /// <summary>
    /// A repeat rate of -1 marks a single call; InvokeRepeating refuses zero and below, so the two
    /// cannot be confused.
    /// </summary>
    public void Invoke(string methodName, float delay) => Host.Scheduler.Invoke(this, methodName, delay, -1);
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0) throw new ArgumentOutOfRangeException(nameof(repeatRate), "repeat rate must be positive");
        Host.Scheduler.Invoke(this, methodName, delay, repeatRate);
    }
    public void CancelInvoke(string methodName) => Host.Scheduler.Cancel(this, methodName);
    public void CancelInvoke() => Host.Scheduler.CancelAll(this);
    public bool IsInvoking(string methodName) => Host.Scheduler.IsInvoking(this, methodName);

    public Routine StartCoroutine(IEnumerator routine) => Host.Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) { if (routine != null) Host.Routines.Stop(routine); }
    public void StopAllCoroutines() => Host.Routines.StopAll(this);

    public T? FindObjectOfType<T>() where T : class => Host.FindObjectOfType<T>();

    internal void DestroyInternal()
    {
        if (IsDestroyed) return;
        // Set before OnDestroy runs, so a nested call returns at once.
        IsDestroyed = true;
        var host = Node?.Host ?? GameHost.Current;
        if (host != null)
        {
            host.Scheduler.CancelAll(this);
            host.Routines.StopAll(this);
            host.Tweens.KillOwnedBy(Node!);
        }
        // A behaviour that never joined a host gets no OnDestroy.
        if (Started || Registered)
        {
            // With a host the exception is reported, so the node's remaining components are still
            // torn down.
            try { OnDestroy(); }
            catch (Exception e) when (host != null) { host.Report($"{GetType().Name}.OnDestroy", e); }
        }
    }
}
