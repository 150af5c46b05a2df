using System.Numerics;
using Kestrune.Platform.Input;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.UI.Events;

/// <summary>
/// Turns the frame's input into events for the event system on the same object. The event system
/// runs the first enabled module that is supported and wants to be active.
/// </summary>
[RequireComponent(typeof(EventSystem))]
public abstract class BaseInputModule : Behaviour
{
    private List<RaycastResult> _raycastResultCache = [];
    private AxisEventData? _axisEventData;
    private BaseEventData? _baseEventData;

    /// <summary>The event system on this object (added with the module when it has none).</summary>
    public EventSystem EventSystem => GetComponent<EventSystem>()
        ?? throw new InvalidOperationException($"The input module on '{Name}' has no event system on its object.");

    /// <summary>The engine's input of this frame.</summary>
    public InputState Input => Engine.Current.Input;

    /// <summary>A scratch list for raycasts, emptied after each use.</summary>
    protected List<RaycastResult> RaycastResultCache => _raycastResultCache;

    /// <summary>Sends the frame's events; runs once a frame while this module is the active one.</summary>
    public abstract void Process();

    public virtual bool IsModuleSupported() => true;

    public virtual bool ShouldActivateModule() => IsAlive && IsActiveAndEnabled;

    public virtual void ActivateModule()
    {
    }

    public virtual void DeactivateModule()
    {
    }

    /// <summary>Runs every frame for every enabled module, before the active one processes.</summary>
    public virtual void UpdateModule()
    {
    }

    public virtual bool IsPointerOverObject(int pointerId) => false;

    /// <summary>The first hit on a live object, or an empty result.</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (var hit in candidates)
            if (hit.SceneObject is { IsAlive: true }) return hit;
        return default;
    }

    /// <summary>The direction of a move vector (y up), or None inside the dead zone.</summary>
    protected static MoveDirection DetermineMoveDirection(float x, float y, float deadZone = 0.6f)
    {
        if (new Vector2(x, y).LengthSquared() < deadZone * deadZone) return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>The nearest object that is both objects or above both, or null when they share no root.</summary>
    protected static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var ta = a.Transform; ta is not null; ta = ta.Parent)
            for (var tb = b.Transform; tb is not null; tb = tb.Parent)
                if (ReferenceEquals(ta, tb)) return ta.SceneObject;
        return null;
    }

    /// <summary>
    /// Moves the pointer's hover to a new object: exit is sent to the objects it leaves, from the old
    /// object up to the common root, and enter to those it comes over, from the new object up to that root.
    /// Null leaves everything hovered.
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerEventData currentPointerData, SceneObject? newEnterTarget)
    {
        if (newEnterTarget is { IsAlive: false }) newEnterTarget = null;
        if (newEnterTarget is null || currentPointerData.PointerEnter is null)
        {
            // Innermost first, walked by index against the live count: an exit handler may change hover again.
            var hovered = currentPointerData.Hovered;
            for (var i = 0; i < hovered.Count; i++)
                ExecuteEvents.Execute(hovered[i], currentPointerData, ExecuteEvents.PointerExitHandler);
            hovered.Clear();
            if (newEnterTarget is null)
            {
                currentPointerData.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(currentPointerData.PointerEnter, newEnterTarget)) return;

        var commonRoot = FindCommonRoot(currentPointerData.PointerEnter, newEnterTarget);
        if (currentPointerData.PointerEnter is { } oldEnter)
        {
            for (var t = oldEnter.Transform; t is not null; t = t.Parent)
            {
                if (commonRoot is not null && ReferenceEquals(commonRoot.Transform, t)) break;
                ExecuteEvents.Execute(t.SceneObject, currentPointerData, ExecuteEvents.PointerExitHandler);
                currentPointerData.Hovered.Remove(t.SceneObject);
            }
        }

        // The objects entered lie inside the ones still hovered, so they go in front: the list stays
        // innermost first, and a later exit of everything leaves inner objects before outer ones.
        currentPointerData.PointerEnter = newEnterTarget;
        var insertAt = 0;
        for (var t = newEnterTarget.Transform; t is not null; t = t.Parent)
        {
            if (commonRoot is not null && ReferenceEquals(commonRoot.Transform, t)) break;
            ExecuteEvents.Execute(t.SceneObject, currentPointerData, ExecuteEvents.PointerEnterHandler);
            currentPointerData.Hovered.Insert(Math.Min(insertAt++, currentPointerData.Hovered.Count), t.SceneObject);
        }
    }

    /// <summary>The module's move record, reset and filled with a move vector.</summary>
    protected AxisEventData GetAxisEventData(float x, float y, float moveDeadZone)
    {
        var data = _axisEventData ??= new AxisEventData(EventSystem);
        data.Reset();
        data.MoveVector = new Vector2(x, y);
        data.MoveDir = DetermineMoveDirection(x, y, moveDeadZone);
        return data;
    }

    /// <summary>The module's record for selection, submit and cancel events, reset.</summary>
    protected BaseEventData GetBaseEventData()
    {
        var data = _baseEventData ??= new BaseEventData(EventSystem);
        data.Reset();
        return data;
    }

    // Joined through the engine's running hook, so a subclass's enable callback need not call a base.
    private protected override void OnRunningChanged(bool running)
    {
        if (GetComponent<EventSystem>() is { IsAlive: true } system) system.UpdateModules();
    }

    // A copy made by instantiation starts with its own events and state: listeners added at run time
    // belong to the original, as do its caches and delegates bound to it.
    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        _raycastResultCache = [];
        _axisEventData = null;
        _baseEventData = null;
    }
}
