namespace Kestrune.Platform.Content;

/// <summary>
/// An animator's state machine as data: parameters, states with their clips, the default state, and
/// transitions in the order they are tested (transitions from any state before a state's own).
/// </summary>
public sealed class AnimatorController : Asset
{
    private IReadOnlyList<AnimatorStateRecord> _states = [];
    private IReadOnlyList<AnimatorTransition> _transitions = [];
    private IReadOnlyList<AnimatorControllerParameter> _parameters = [];

    public IReadOnlyList<AnimatorControllerParameter> Parameters
    {
        get => _parameters;
        init
        {
            _parameters = value;
            ParameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var i = 0; i < value.Count; i++) ParameterIndex.TryAdd(value[i].Name, i);
        }
    }

    public IReadOnlyList<AnimatorStateRecord> States
    {
        get => _states;
        init
        {
            _states = value;
            StateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var i = 0; i < value.Count; i++) StateIndex.TryAdd(value[i].Name, i);
        }
    }

    /// <summary>The state entered first; the first state when not named.</summary>
    public string? DefaultState { get; init; }

    public IReadOnlyList<AnimatorTransition> Transitions
    {
        get => _transitions;
        init => _transitions = value;
    }

    internal Dictionary<string, int> ParameterIndex { get; private set; } = new(StringComparer.Ordinal);

    internal Dictionary<string, int> StateIndex { get; private set; } = new(StringComparer.Ordinal);

    private Animation.ControllerGraph? _graph;

    internal Animation.ControllerGraph Graph => _graph ??= new Animation.ControllerGraph(this);

    internal int DefaultStateIndex => DefaultState is { } name && StateIndex.TryGetValue(name, out var i) ? i : 0;
}
