using Kestrune.Platform.Content;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Animation;

/// <summary>
/// The legacy animation component: named clips played on the object by name, on the engine's
/// scaled frame time. Playing one clip stops the others. A clip that does not loop poses its end
/// and stops when it runs out. The template sets <c>clip</c> (the default), <c>clips</c> and
/// <c>playAutomatically</c> (the default clip starts when the component is enabled).
/// </summary>
public sealed class Animation : Behaviour, IAnimationPlayer
{
    [SerializeField]
    private AnimationClip? clip;

    [SerializeField]
    private AnimationClip?[] clips = [];

    [SerializeField]
    private bool playAutomatically = true;

    // Not readonly: a copy made by instantiation needs a delegate bound to itself (see OnCloned).
    private Action<string> _unreceived;
    private List<AnimationState>? _states;
    private WarnOnce _warnings = new();

    public Animation() => _unreceived = Unreceived;

    int IAnimationPlayer.PlayerSlot { get; set; } = -1;

    /// <summary>The default clip, played by <see cref="Play()"/>.</summary>
    public AnimationClip? Clip
    {
        get => clip;
        set => clip = value;
    }

    public bool PlayAutomatically
    {
        get => playAutomatically;
        set => playAutomatically = value;
    }

    /// <summary>The state of the clip of that name, or null.</summary>
    public AnimationState? this[string name] => Find(name);

    public int GetClipCount() => States.Count;

    public AnimationClip? GetClip(string name) => Find(name)?.Clip;

    /// <summary>Adds <paramref name="animationClip"/> under <paramref name="name"/>, replacing a clip of that name.</summary>
    public void AddClip(AnimationClip animationClip, string name)
    {
        ArgumentNullException.ThrowIfNull(animationClip);
        ArgumentNullException.ThrowIfNull(name);
        var states = States;
        var at = states.FindIndex(s => s.Name == name);
        var state = new AnimationState(name, animationClip);
        if (at >= 0) states[at] = state;
        else states.Add(state);
    }

    public void RemoveClip(string name) => States.RemoveAll(s => s.Name == name);

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => clip is not null && Play(clip.Name);

    /// <summary>
    /// Plays the clip of that name and stops the others. A clip already playing goes on from where it
    /// is; another starts at its state's time (0 unless set). False, with a warning (once per name), when no clip has that name.
    /// </summary>
    public bool Play(string name)
    {
        var state = Find(name);
        if (state is null)
        {
            _warnings.Warn($"The animation state '{name}' could not be played because the animation on '{SceneObjectName}' has no clip of that name.");
            return false;
        }
        foreach (var other in States)
            if (other != state) StopState(other);
        state.Enabled = true;
        return true;
    }

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        foreach (var state in States) StopState(state);
    }

    public void Stop(string name)
    {
        if (Find(name) is { } state) StopState(state);
    }

    public void Rewind()
    {
        foreach (var state in States) state.Time = 0f;
    }

    public void Rewind(string name)
    {
        if (Find(name) is { } state) state.Time = 0f;
    }

    /// <summary>True while any clip plays.</summary>
    public bool IsPlaying() => States.Exists(s => s.Enabled);

    public bool IsPlaying(string name) => Find(name)?.Enabled ?? false;

    /// <summary>Poses the object as every playing clip stands now, without advancing or firing events.</summary>
    public void Sample()
    {
        foreach (var state in States)
            if (state.Enabled) SampleState(state, state.Time);
    }

    protected internal override void OnEnable()
    {
        AnimationPhase.For(Engine).Add(this);
        if (playAutomatically && clip is not null && !IsPlaying()) Play(clip.Name);
    }

    protected internal override void OnDisable() => AnimationPhase.For(Engine).Remove(this);

    protected internal override void OnCloned(Component original)
    {
        _states = null;
        _warnings = new WarnOnce();
        _unreceived = Unreceived;
        ((IAnimationPlayer)this).PlayerSlot = -1;
    }

    void IAnimationPlayer.AdvancePlayback(EngineTime time)
    {
        var states = States;
        // By position with the count re-read: an event may stop or add clips.
        for (var i = 0; i < states.Count; i++)
        {
            var state = states[i];
            if (!state.Enabled) continue;
            Advance(state, time.DeltaTime);
            if (!IsAlive || !SceneObject.ActiveInHierarchy) return;
        }
    }

    /// <summary>
    /// A state started since the last pass also moves by this frame's time, like a tween started in
    /// the same frame, so a timer over the clip's length and the clip end together; its events from
    /// the start time on fire.
    /// </summary>
    private void Advance(AnimationState state, float deltaTime)
    {
        var clipData = state.Clip;
        var includeFrom = state.Fresh;
        state.Fresh = false;
        var from = state.Time;
        var step = deltaTime * state.Speed;
        // A speed that is not a number would poison the state's time for good; such a frame holds instead.
        var to = from + (float.IsFinite(step) ? step : 0f);
        state.Time = to;
        ClipEvents.Fire(SceneObject, clipData, from, to, includeFrom, null, _unreceived);
        if (!state.Enabled || !IsAlive) return;
        if (!clipData.Loop && to >= clipData.Length)
        {
            SampleState(state, clipData.Length);
            StopState(state);
            return;
        }
        SampleState(state, to);
    }

    private void SampleState(AnimationState state, float playTime)
    {
        state.Binding ??= BoundClip.Bind(state.Clip, SceneObject, _warnings.Warn);
        state.Binding.Sample(CurveMath.ClipTime(state.Clip, playTime));
    }

    private static void StopState(AnimationState state)
    {
        state.Enabled = false;
        state.Fresh = false;
        state.Time = 0f;
    }

    private AnimationState? Find(string name)
    {
        foreach (var state in States)
            if (state.Name == name) return state;
        return null;
    }

    private List<AnimationState> States => _states ??= BuildStates();

    private List<AnimationState> BuildStates()
    {
        var states = new List<AnimationState>();
        if (clip is not null) states.Add(new AnimationState(clip.Name, clip));
        foreach (var c in clips)
            if (c is not null && !states.Exists(s => s.Name == c.Name)) states.Add(new AnimationState(c.Name, c));
        return states;
    }

    private void Unreceived(string function) =>
        _warnings.Warn($"The animation event '{function}' on '{SceneObjectName}' has no receiver.");

    private string SceneObjectName => IsAlive ? Name : GetType().Name;
}
