/*
 * Keeps animation states by name and plays one at a time. Play picks a state and applies progress
 * 0 at once; Update then turns elapsed time into progress. Finished is raised when a state that
 * does not loop reaches its end, not on Stop or when another Play takes over.
 */
namespace LudoTarang.Engine;

/// <summary>A named animation: Apply gets the progress 0..1 every frame while it plays.</summary>
public sealed class AnimationState
{
    public required string Name { get; init; }
    public float Duration { get; init; } = 0.5f;
    public bool Loop { get; init; }
    public Action<float> Apply { get; init; } = _ => { };
}

/// <summary>Plays named animation states ("RollDiceAnimation", "MessageBubbleAnimation").</summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationState> _states = new();
    private float _elapsed;

    public string? CurrentState { get; private set; }
    public bool IsPlaying => CurrentState != null;
    public event Action<string>? Finished;

    public void AddState(AnimationState state) => _states[state.Name] = state;
    public bool HasState(string name) => _states.ContainsKey(name);

    public void Play(string name)
    {
        if (!_states.ContainsKey(name))
        {
            Log.Warning($"Animator on {Name} has no state {name}");
            return;
        }
        CurrentState = name;
        _elapsed = 0;
        _states[name].Apply(0);
    }

    public void Stop() => CurrentState = null;

    protected override void Update()
    {
        if (CurrentState is not { } name) return;
        var s = _states[name];
        _elapsed += Time.deltaTime;
        float k = s.Duration <= 0 ? 1 : _elapsed / s.Duration;
        // Only the fraction is kept: 0.6 s into a 0.5 s loop gives k = 1.2 and applies about 0.2.
        if (s.Loop) { s.Apply(k % 1f); return; }
        s.Apply(Math.Min(1, k));
        if (k >= 1)
        {
            // Cleared before the event, so a handler can call Play for the next state without
            // having it wiped.
            CurrentState = null;
            Finished?.Invoke(name);
        }
    }
}
