/*
 * Runs timed changes of values. Value adds a tween to the runner's list, and Move and ScaleTo
 * build on it, capturing the start value when they are called. Tick advances each live tween,
 * eases its progress and hands the result to Apply. Ending a tween only sets IsDone; the entry
 * leaves the list at the end of a Tick.
 */
using System.Numerics;

namespace LudoTarang.Engine;

public enum Ease { Linear, OutExpo, InOutQuad, OutBack, OutQuad }

public static class Easing
{
    /// <summary>
    /// Input is held to 0..1, but the result can pass 1: OutBack at t = 0.5 gives 1 - 0.338 +
    /// 0.425, about 1.09, before it settles at 1.
    /// </summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return ease switch
        {
            Ease.OutExpo => t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
            _ => t,
        };
    }
}

public sealed class Tween
{
    internal Node? Owner;
    internal float Duration, Elapsed;
    internal Ease Ease;
    internal Action<float> Apply = _ => { };
    internal Action? OnComplete;
    internal bool IsMove;
    public bool IsDone { get; internal set; }
    public void Kill() => IsDone = true;
}

/// <summary>Moves values over time; a tween dies with the node it animates.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    private readonly Action<string, Exception> _onError;

    public TweenRunner(Action<string, Exception> onError) { _onError = onError; }

    public int Count => _tweens.Count;

    public Tween Value(Node? owner, float duration, Ease ease, Action<float> apply, Action? onComplete = null)
    {
        var t = new Tween { Owner = owner, Duration = Math.Max(0, duration), Ease = ease, Apply = apply, OnComplete = onComplete };
        _tweens.Add(t);
        return t;
    }

    public Tween Move(Node node, Vector2 to, float duration, Ease ease = Ease.OutExpo, Action? onComplete = null)
    {
        // Two moves on one node would both write Position each tick, so the earlier one ends here,
        // without its onComplete. Scale tweens go on.
        KillOwnedBy(node, moveOnly: true);
        var from = node.Position;
        var t = Value(node, duration, ease, k => node.Position = Vector2.Lerp(from, to, k), onComplete);
        t.IsMove = true;
        return t;
    }

    public Tween ScaleTo(Node node, float to, float duration, Ease ease = Ease.OutExpo, Action? onComplete = null)
    {
        float from = node.Scale;
        return Value(node, duration, ease, k => node.Scale = from + (to - from) * k, onComplete);
    }

    internal void KillOwnedBy(Node node, bool moveOnly = false)
    {
        foreach (var t in _tweens)
            if (t.Owner == node && (!moveOnly || t.IsMove)) t.IsDone = true;
    }

    public void Tick(float dt)
    {
        // The count is taken first, so tweens that callbacks add during this pass wait for the
        // next Tick.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.IsDone) continue;
            // A destroyed owner ends the tween with no last Apply and no OnComplete.
            if (t.Owner is { IsDestroyed: true }) { t.IsDone = true; continue; }
            t.Elapsed += dt;
            float k = t.Duration <= 0 ? 1 : Math.Min(1, t.Elapsed / t.Duration);
            try
            {
                t.Apply(Easing.Apply(t.Ease, k));
                if (k >= 1)
                {
                    t.IsDone = true;
                    t.OnComplete?.Invoke();
                }
            }
            catch (Exception e)
            {
                // An exception ends this tween alone; it is reported and the loop goes on with the
                // rest.
                t.IsDone = true;
                _onError("Tween", e);
            }
        }
        _tweens.RemoveAll(t => t.IsDone);
    }
}

public static class TweenExtensions
{
    /// <summary>
    /// The runner is reached through the node's host, so a node outside a scene throws.
    /// </summary>
    public static Tween MoveTo(this Node node, Vector2 to, float duration, Ease ease = Ease.OutExpo, Action? onComplete = null)
        => (node.Host ?? throw new InvalidOperationException($"{node.Name} is in no scene")).Tweens.Move(node, to, duration, ease, onComplete);
}
