using Kestrune.Platform.Content;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Animation;

/// <summary>
/// Plays an animator controller on its object. Each frame of the animation phase it advances the
/// current state's clip by the frame time times <see cref="Speed"/> and the state's speed, fires the
/// events the step passed, poses the object and runs the state's update callbacks, then tests the
/// transitions (from any state first, then the state's own, in order) and takes the first that can
/// fire: at most one transition per frame, without blending. The state entered poses its start and
/// fires its events at time 0 in that same frame.
/// A transition clears the triggers its conditions name. The template sets <c>controller</c>.
/// </summary>
public sealed class Animator : Behaviour, IAnimationPlayer
{
    private static readonly NamedTypeLookup BehaviourTypes = new(t => !t.IsAbstract && typeof(StateMachineBehaviour).IsAssignableFrom(t));

    [SerializeField]
    private AnimatorController? controller;

    // Not readonly: a copy made by instantiation needs a delegate bound to itself (see OnCloned).
    private Action<string> _unreceived;
    private float[] _values = [];
    private int _current = -1;
    private float _stateTime;
    private bool _fresh;
    private int _pendingState = -1;
    private float _pendingNormalizedTime;
    private AnimatorStateRecord[] _states = [];
    private float[] _lengths = [];
    private BoundClip?[] _bindings = [];
    private StateMachineBehaviour[]?[] _behaviours = [];
    private AnimatorController? _builtFor;
    private bool _built;
    private WarnOnce _warnings = new();

    public Animator() => _unreceived = Unreceived;

    int IAnimationPlayer.PlayerSlot { get; set; } = -1;

    /// <summary>Setting another controller starts over from its default state and default parameter values.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller == value) return;
            controller = value;
            Rebind();
        }
    }

    /// <summary>A factor on the frame time of every state.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>When false (the default), enabling the animator again starts over from the default state and values.</summary>
    public bool KeepAnimatorStateOnDisable { get; set; }

    public int ParameterCount => Controller?.Parameters.Count ?? 0;

    public float GetFloat(string name) => Read(name, AnimatorControllerParameterType.Float);

    public int GetInteger(string name) => (int)Read(name, AnimatorControllerParameterType.Int);

    public bool GetBool(string name) => Read(name, AnimatorControllerParameterType.Bool) != 0f;

    public void SetFloat(string name, float value) => Write(name, AnimatorControllerParameterType.Float, value);

    public void SetInteger(string name, int value) => Write(name, AnimatorControllerParameterType.Int, value);

    public void SetBool(string name, bool value) => Write(name, AnimatorControllerParameterType.Bool, value ? 1f : 0f);

    /// <summary>Sets the trigger; it stays set until a transition that tests it fires.</summary>
    public void SetTrigger(string name) => Write(name, AnimatorControllerParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Write(name, AnimatorControllerParameterType.Trigger, 0f);

    public bool HasState(string stateName) => Controller?.StateIndex.ContainsKey(stateName) ?? false;

    /// <summary>
    /// Switches to the state in the next animation pass, at <paramref name="normalizedTime"/> of it
    /// (the current state exits, the new one enters). An unknown state name is logged and ignored.
    /// </summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        EnsureBuilt();
        if (Controller is null || !Controller.StateIndex.TryGetValue(stateName, out var index))
        {
            _warnings.Warn($"The animator on '{ObjectName}' has no state '{stateName}' to play.");
            return;
        }
        _pendingState = index;
        _pendingNormalizedTime = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
    }

    /// <summary>The current state; an animator that has not entered one yet reports its default state at time 0.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layerIndex = 0)
    {
        EnsureBuilt();
        if (Controller is not { States.Count: > 0 } c) return new AnimatorStateInfo("", 0f, 0f, 0f, false);
        var index = _current >= 0 ? _current : c.DefaultStateIndex;
        return Info(index, _current >= 0 ? _stateTime : 0f);
    }

    /// <summary>Starts over: default parameter values, and the default state entered in the next pass.</summary>
    public void Rebind()
    {
        _built = false;
        EnsureBuilt();
    }

    protected internal override void OnEnable()
    {
        if (!KeepAnimatorStateOnDisable) Rebind();
        AnimationPhase.For(Engine).Add(this);
    }

    protected internal override void OnDisable() => AnimationPhase.For(Engine).Remove(this);

    protected internal override void OnCloned(Component original)
    {
        _built = false;
        _warnings = new WarnOnce();
        _unreceived = Unreceived;
        ((IAnimationPlayer)this).PlayerSlot = -1;
    }

    void IAnimationPlayer.AdvancePlayback(EngineTime time)
    {
        EnsureBuilt();
        var c = Controller;
        if (c is null || _states.Length == 0) return;
        var delta = (UpdateMode == AnimatorUpdateMode.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime) * Speed;
        // A speed that is not a number would poison the state's time for good; such a frame holds instead.
        if (!float.IsFinite(delta)) delta = 0f;

        if (_pendingState >= 0)
        {
            var pending = _pendingState;
            _pendingState = -1;
            Enter(pending, _pendingNormalizedTime * ClipLength(pending));
        }
        else if (_current < 0)
        {
            Enter(c.DefaultStateIndex, 0f);
        }
        if (!StillHere()) return;

        var entered = _fresh;
        var state = _states[_current];
        if (_fresh)
        {
            _fresh = false;
            FireEvents(_stateTime, _stateTime, includeFrom: true);
        }
        else
        {
            var from = _stateTime;
            var step = delta * state.Speed;
            _stateTime += float.IsFinite(step) ? step : 0f;
            FireEvents(from, _stateTime, includeFrom: false);
        }
        if (!StillHere() || _pendingState >= 0) return;

        // The step's pose and update come first, so a state left at its exit time still shows its end.
        Sample();
        if (!entered && StillHere()) ForEachBehaviour(_current, static (b, a, info) => b.OnStateUpdate(a, info, 0));
        if (!StillHere() || _pendingState >= 0) return;

        if (FindTransition(c) is { } transition)
        {
            foreach (var condition in transition.Conditions)
                if (condition.IsTrigger) _values[condition.Parameter] = 0f;
            Enter(transition.To, 0f);
            if (!StillHere()) return;
            _fresh = false;
            FireEvents(0f, 0f, includeFrom: true);
        }
    }

    private ControllerGraph.Transition? FindTransition(AnimatorController c)
    {
        var normalized = _stateTime / _lengths[_current];
        foreach (var t in c.Graph.Any)
            if ((t.To != _current || t.CanTransitionToSelf) && t.CanFire(_values, normalized)) return t;
        foreach (var t in c.Graph.FromState[_current])
            if (t.CanFire(_values, normalized)) return t;
        return null;
    }

    /// <summary>The current state exits (when there is one), then the new one enters at the given time.</summary>
    private void Enter(int index, float time)
    {
        if (_current >= 0)
        {
            var leaving = _current;
            ForEachBehaviour(leaving, static (b, a, info) => b.OnStateExit(a, info, 0));
            if (!StillHere()) return;
        }
        _current = index;
        _stateTime = time;
        _fresh = true;
        Sample();
        ForEachBehaviour(index, static (b, a, info) => b.OnStateEnter(a, info, 0));
    }

    private void Sample()
    {
        var state = _states[_current];
        if (state.Clip is null) return;
        var binding = _bindings[_current] ??= BoundClip.Bind(state.Clip, SceneObject, _warnings.Warn);
        binding.Sample(CurveMath.ClipTime(state.Clip, _stateTime));
    }

    private void FireEvents(float from, float to, bool includeFrom)
    {
        var clip = _states[_current].Clip;
        if (clip is null || clip.Events.Count == 0) return;
        ClipEvents.Fire(SceneObject, clip, from, to, includeFrom, Info(_current, to), _unreceived);
    }

    private void ForEachBehaviour(int state, Action<StateMachineBehaviour, Animator, AnimatorStateInfo> call)
    {
        var behaviours = _behaviours[state] ??= CreateBehaviours(_states[state]);
        if (behaviours.Length == 0) return;
        var info = Info(state, state == _current ? _stateTime : 0f);
        foreach (var behaviour in behaviours)
        {
            try { call(behaviour, this, info); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private StateMachineBehaviour[] CreateBehaviours(AnimatorStateRecord state)
    {
        if (state.Behaviours.Count == 0) return [];
        var list = new List<StateMachineBehaviour>();
        foreach (var record in state.Behaviours)
        {
            var type = BehaviourTypes.Find(record.TypeName);
            if (type is null)
            {
                _warnings.Warn($"The animator state '{state.Name}' names the state behaviour '{record.TypeName}', which no loaded class is; it is skipped.");
                continue;
            }
            try
            {
                var behaviour = record.Fields is { } fields
                    ? (StateMachineBehaviour)FieldSerializer.CreateAndPopulate(type, fields, null, record.TypeName)
                    : (StateMachineBehaviour)Activator.CreateInstance(type, nonPublic: true)!;
                list.Add(behaviour);
            }
            catch (Exception e) when (e is FormatException or MissingMethodException or System.Reflection.TargetInvocationException)
            {
                _warnings.Warn($"The state behaviour '{record.TypeName}' of state '{state.Name}' could not be made: {e.Message}");
            }
        }
        return list.ToArray();
    }

    private AnimatorStateInfo Info(int index, float time)
    {
        var state = _states[index];
        var length = _lengths[index];
        return new AnimatorStateInfo(state.Name, length > 0f ? time / length : 0f, length, state.Speed * Speed, state.Clip?.Loop ?? false);
    }

    /// <summary>An empty state counts as one second long, so its normalised time still moves and exit times work.</summary>
    private float ClipLength(int index) => _lengths[index];

    private bool StillHere() => IsAlive && IsActiveAndEnabled;

    private void EnsureBuilt()
    {
        var c = controller;
        if (_built && _builtFor == c) return;
        _built = true;
        _builtFor = c;
        _current = -1;
        _stateTime = 0f;
        _fresh = false;
        _pendingState = -1;
        _states = c is null ? [] : [.. c.States];
        _lengths = _states.Select(s => s.Clip is { Length: > 0f } clip ? clip.Length : 1f).ToArray();
        var count = _states.Length;
        _bindings = new BoundClip?[count];
        _behaviours = new StateMachineBehaviour[]?[count];
        _values = c is null ? [] : c.Parameters.Select(p => p.DefaultValue).ToArray();
    }

    private float Read(string name, AnimatorControllerParameterType type)
    {
        EnsureBuilt();
        var index = Parameter(name, type);
        return index < 0 ? 0f : _values[index];
    }

    private void Write(string name, AnimatorControllerParameterType type, float value)
    {
        EnsureBuilt();
        var index = Parameter(name, type);
        if (index >= 0) _values[index] = value;
    }

    private int Parameter(string name, AnimatorControllerParameterType type)
    {
        if (Controller is null || !Controller.ParameterIndex.TryGetValue(name, out var index))
        {
            _warnings.Warn($"The animator on '{ObjectName}' has no parameter '{name}'.");
            return -1;
        }
        var actual = Controller.Parameters[index].Type;
        // A bool and a trigger read alike; other kinds must match, as a wrong kind is a script fault worth seeing.
        var compatible = actual == type || (IsFlag(actual) && IsFlag(type));
        if (compatible) return index;
        _warnings.Warn($"The animator parameter '{name}' on '{ObjectName}' is a {actual}, not a {type}.");
        return -1;
    }

    private static bool IsFlag(AnimatorControllerParameterType type) =>
        type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger;

    private void Unreceived(string function) => _warnings.Warn($"The animation event '{function}' on '{ObjectName}' has no receiver.");

    private string ObjectName => IsAlive ? Name : nameof(Animator);
}
