using System.Collections;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Routines;

namespace Kestrune.Platform.Objects;

/// <summary>
/// A component with life-cycle callbacks. Only the most derived override of a callback runs; the
/// engine catches what a callback throws, logs it with its stack and goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _running;
    private bool _started;
    private bool _startQueued;
    private bool _destroyRan;
    private List<Routine>? _routines;

    /// <summary>Setting it runs the enable or disable callback at once when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAlive || !SceneObject.ActiveInHierarchy) return;
            if (value) Enable();
            else Disable();
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and woken.</summary>
    public bool IsActiveAndEnabled => _running;

    internal bool HasStarted => _started;

    internal bool IsRunning => _running;

    /// <summary>Index in the engine's update list, or -1.</summary>
    internal int UpdateSlot { get; set; } = -1;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnApplicationQuit() { }

    protected internal virtual void OnApplicationPause(bool paused) { }

    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Another collider began to overlap a trigger of this object (or this object's trigger).</summary>
    protected internal virtual void OnTriggerEnter2D(Physics.Collider2D other) { }

    /// <summary>Every fixed step after the enter while the overlap lasts, once for each other collider.</summary>
    protected internal virtual void OnTriggerStay2D(Physics.Collider2D other) { }

    protected internal virtual void OnTriggerExit2D(Physics.Collider2D other) { }

    /// <summary>A collider of this object began to touch another; the contact normals point toward this object.</summary>
    protected internal virtual void OnCollisionEnter2D(Physics.Collision2D collision) { }

    /// <summary>Every fixed step after the enter while the contact lasts.</summary>
    protected internal virtual void OnCollisionStay2D(Physics.Collision2D collision) { }

    /// <summary>The contact ended; the record holds no contact points.</summary>
    protected internal virtual void OnCollisionExit2D(Physics.Collision2D collision) { }

    /// <summary>Starts a frame routine; its first step runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new Routine(this, routine);
        if (!IsAlive || !SceneObject.ActiveInHierarchy)
        {
            EngineLog.Error($"Routine couldn't be started because the object '{(IsAttached ? Name : GetType().Name)}' is inactive!");
            handle.Finish();
            return handle;
        }
        (_routines ??= []).Add(handle);
        Engine.Routines.Begin(handle);
        return handle;
    }

    /// <summary>Stops a routine of this behaviour; one already finished or foreign is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    /// <summary>Stops the routine started from this enumerator object.</summary>
    public void StopRoutine(IEnumerator? routine)
    {
        if (routine is null || _routines is null) return;
        foreach (var r in _routines.ToArray())
            if (ReferenceEquals(r.Source, routine)) r.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines is null) return;
        // A stop may finish a routine that a sibling waits on; walk a copy.
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    /// <summary>Engine-side kinds (renderers, cameras) join or leave their own lists here.</summary>
    private protected virtual void OnRunningChanged(bool running)
    {
    }

    private protected override void ResetEngineState()
    {
        _awoken = false;
        _running = false;
        _started = false;
        _startQueued = false;
        _destroyRan = false;
        _routines = null;
        UpdateSlot = -1;
    }

    /// <summary>The object became active in the hierarchy, or this was added to an active object.</summary>
    internal void ActivateInHierarchy()
    {
        if (!_awoken)
        {
            _awoken = true;
            RunAwake();
            if (!IsAlive || !SceneObject.ActiveInHierarchy) return;
        }
        if (_enabled && !_running) Enable();
    }

    internal void DeactivateInHierarchy()
    {
        if (_running) Disable();
    }

    /// <summary>Runs the destroy callback once, if this behaviour ever woke.</summary>
    internal void RunDestroy()
    {
        // Marked first: a callback that destroys its own object again would otherwise recurse without end.
        if (!_awoken || _destroyRan) return;
        _destroyRan = true;
        try { OnDestroy(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private void Enable()
    {
        _running = true;
        Engine.Behaviours.Add(this);
        OnRunningChanged(true);
        if (!_started && !_startQueued)
        {
            _startQueued = true;
            Engine.Behaviours.QueueStart(this);
        }
        try { OnEnable(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private void Disable()
    {
        _running = false;
        StopAllRoutines();
        Engine.Behaviours.Remove(this);
        OnRunningChanged(false);
        try { OnDisable(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private void RunAwake()
    {
        try { Awake(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>Runs Start once, if this behaviour is still running when its turn comes.</summary>
    internal void RunStart()
    {
        _startQueued = false;
        if (_started || !_running) return;
        _started = true;
        try { Start(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal void RunUpdate()
    {
        try { Update(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal void RunLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal void RunFixedUpdate()
    {
        try { FixedUpdate(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal void RunApplicationQuit()
    {
        try { OnApplicationQuit(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal void RunApplicationPause(bool paused)
    {
        try { OnApplicationPause(paused); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal void RunApplicationFocus(bool focused)
    {
        try { OnApplicationFocus(focused); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
