using Deepclaw.Engine.Core;

namespace Deepclaw.Engine.Animation;

/// <summary>
/// Plays named states on its object and the objects under it, in game time (a frozen game holds the pose).
/// The first state added is entered when nothing else was played. A state entered anew starts at its
/// beginning, or at its end while the speed is negative, so "backwards" always has something to play.
/// The pose is written after the frame's routines, so a state played by a routine shows in the same frame.
/// State and parameters survive switching the object off and on.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> transitions = [];
    private readonly Dictionary<string, bool> parameters = new(StringComparer.Ordinal);
    private readonly List<AnimatorBinding> bindings = [];
    private AnimatorState? defaultState;
    private AnimatorState? current;

    /// <summary>Playback speed; 1 is the states' own pace, negative plays backwards, 0 holds.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Position in the current state: 0 at its start, 1 at its end.</summary>
    public float NormalizedTime { get; private set; }

    public string? CurrentStateName => current?.Name;

    public AnimatorState AddState(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!states.TryAdd(state.Name, state)) throw new ArgumentException($"The animator already has a state '{state.Name}'.", nameof(state));
        defaultState ??= state;
        return state;
    }

    public void AddTransition(AnimatorTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        transitions.Add(transition);
    }

    public bool HasState(string name) => states.ContainsKey(name);

    public void SetBool(string name, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        parameters[name] = value;
    }

    public bool GetBool(string name) => parameters.TryGetValue(name, out var value) && value;

    /// <summary>Plays the state; when it is already the current one it goes on from where it is.</summary>
    public void Play(string stateName)
    {
        if (!Lookup(stateName, out var state)) return;
        if (!ReferenceEquals(state, current)) Enter(state, StartOf(state));
    }

    /// <summary>Plays the state from the given normalised time.</summary>
    public void Play(string stateName, float normalizedTime)
    {
        if (Lookup(stateName, out var state)) Enter(state, Math.Clamp(normalizedTime, 0f, 1f));
    }

    protected internal override void LateUpdate()
    {
        if (current == null)
        {
            if (defaultState == null) return;
            Enter(defaultState, StartOf(defaultState));
        }
        Advance(World.Time.DeltaTime);
        Apply();
        if (FindTransition() is { } next)
        {
            Enter(next, StartOf(next));
            Apply();
        }
    }

    private bool Lookup(string stateName, out AnimatorState state)
    {
        if (states.TryGetValue(stateName, out state!)) return true;
        World.Log.Warning("Animator on '{0}' has no state '{1}'.", SceneObject.Name, stateName);
        return false;
    }

    private float StartOf(AnimatorState state) => Speed < 0 && !state.Loop ? 1f : 0f;

    private void Enter(AnimatorState state, float normalizedTime)
    {
        current = state;
        NormalizedTime = normalizedTime;
        bindings.Clear();
        foreach (var track in state.Tracks)
        {
            var target = Resolve(track.Path);
            if (target != null) bindings.Add(new AnimatorBinding(track, target));
            else World.Log.Warning("Animator on '{0}': state '{1}' drives '{2}', which is not there.", SceneObject.Name, state.Name, track.Path);
        }
    }

    private SceneObject? Resolve(string path)
    {
        if (path.Length == 0) return SceneObject;
        var node = SceneObject;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var child in node.Children)
            {
                if (child.Name != part) continue;
                next = child;
                break;
            }
            if (next == null) return path.Contains('/') ? null : SceneObject.Find(path);
            node = next;
        }
        return node;
    }

    private void Advance(float deltaTime)
    {
        var state = current!;
        var t = NormalizedTime + deltaTime * Speed / state.Duration;
        NormalizedTime = state.Loop ? t - MathF.Floor(t) : Math.Clamp(t, 0f, 1f);
    }

    private void Apply()
    {
        var time = NormalizedTime * current!.Duration;
        foreach (var binding in bindings) binding.Apply(time);
    }

    private AnimatorState? FindTransition()
    {
        var state = current!;
        var ended = !state.Loop && (Speed < 0 ? NormalizedTime <= 0f : NormalizedTime >= 1f);
        foreach (var transition in transitions)
        {
            if (transition.From == null ? transition.To == state.Name : transition.From != state.Name) continue;
            if (transition.AtEnd && !ended) continue;
            if (GetBool(transition.Parameter) != transition.Value) continue;
            if (states.TryGetValue(transition.To, out var next)) return next;
        }
        return null;
    }
}
