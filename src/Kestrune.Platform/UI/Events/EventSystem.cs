using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.UI.Events;

/// <summary>
/// Routes input to the UI: each frame, right after input is polled and before fixed steps and frame
/// updates, the current event system lets its input module turn the input into events. It keeps the
/// selected object and raycasts through every enabled raycaster. The first enabled event system is
/// the current one; the others wait.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> Systems = [];
    private static readonly Comparison<RaycastResult> RaycastOrder = CompareHits;

    private List<BaseInputModule> _modules = [];
    private Action _tick;
    private BaseEventData? _selectionEvent;
    private SceneObject? _selected;
    private Engine? _engine;

    public EventSystem() => _tick = Tick;

    /// <summary>The event system that processes input, or null when none is enabled.</summary>
    public static EventSystem? Current
    {
        get => Systems.Count > 0 ? Systems[0] : null;
        set
        {
            if (value is null || !Systems.Remove(value)) return;
            Systems.Insert(0, value);
        }
    }

    /// <summary>Selected when the input module first activates and nothing else is.</summary>
    public SceneObject? FirstSelectedObject { get; set; }

    public SceneObject? CurrentSelectedObject => _selected is { IsAlive: true } ? _selected : null;

    /// <summary>Whether the module sends move, submit and cancel to the selected object.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public BaseInputModule? CurrentInputModule { get; private set; }

    /// <summary>True while a selection change runs its deselect and select handlers.</summary>
    public bool AlreadySelecting { get; private set; }

    public bool IsFocused => !Engine.HasCurrent || Engine.Current.IsFocused;

    /// <summary>
    /// Selects an object (or nothing): the old selection gets deselect, the new one select. Asked again
    /// from inside those handlers, it refuses with an error rather than recursing.
    /// </summary>
    public void SetSelectedObject(SceneObject? selected, BaseEventData? pointer = null)
    {
        if (AlreadySelecting)
        {
            EngineLog.Error($"Attempting to select {selected?.Name ?? "nothing"} while already selecting an object.");
            return;
        }
        if (selected is { IsAlive: false }) selected = null;
        if (ReferenceEquals(selected, CurrentSelectedObject)) return;
        var data = pointer ?? (_selectionEvent ??= new BaseEventData(this));
        AlreadySelecting = true;
        try
        {
            ExecuteEvents.Execute(CurrentSelectedObject, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            AlreadySelecting = false;
        }
    }

    /// <summary>Every raycaster's hits under the pointer, nearest first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        var raycasters = RaycasterManager.All;
        // A raycaster's hit filter may enable or disable raycasters; the pass reads the count once.
        var count = raycasters.Count;
        for (var i = 0; i < count && i < raycasters.Count; i++)
        {
            var raycaster = raycasters[i];
            if (!raycaster.IsAlive || !raycaster.IsActiveAndEnabled) continue;
            try { raycaster.Raycast(eventData, raycastResults); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        raycastResults.Sort(RaycastOrder);
    }

    /// <summary>Whether the mouse is over an object that a raycaster hit.</summary>
    public bool IsPointerOverObject() => IsPointerOverObject(0);

    /// <summary>Whether the pointer (0 the mouse, a touch's finger id + 1) is over an object that a raycaster hit.</summary>
    public bool IsPointerOverObject(int pointerId) => CurrentInputModule?.IsPointerOverObject(pointerId) ?? false;

    /// <summary>
    /// Re-reads the enabled input modules of this object in component order, as one is enabled or
    /// disabled; the first supported one runs.
    /// </summary>
    internal void UpdateModules()
    {
        _modules.Clear();
        if (!IsAlive) return;
        foreach (var module in GetComponents<BaseInputModule>())
            if (module.IsAlive && module.IsActiveAndEnabled) _modules.Add(module);
        if (CurrentInputModule is { } active && !_modules.Contains(active)) ChangeModule(null);
    }

    private protected override void OnRunningChanged(bool running)
    {
        if (running)
        {
            if (!Systems.Contains(this)) Systems.Add(this);
            _engine = Engine.Current;
            _engine.AddSystem(EnginePhase.Input, _tick);
            UpdateModules();
            return;
        }
        Systems.Remove(this);
        _engine?.RemoveSystem(EnginePhase.Input, _tick);
        _engine = null;
        ChangeModule(null);
        _modules.Clear();
    }

    private void Tick()
    {
        if (!ReferenceEquals(Current, this) || !IsAlive) return;
        for (var i = 0; i < _modules.Count; i++) _modules[i].UpdateModule();

        // A module that takes over spends its first frame activating, as the one it replaces deactivates.
        var changed = false;
        foreach (var module in _modules)
        {
            if (!module.IsModuleSupported() || !module.ShouldActivateModule()) continue;
            if (!ReferenceEquals(CurrentInputModule, module))
            {
                ChangeModule(module);
                changed = true;
            }
            break;
        }
        if (!changed && CurrentInputModule is { } active) active.Process();
    }

    private void ChangeModule(BaseInputModule? module)
    {
        if (ReferenceEquals(CurrentInputModule, module)) return;
        var old = CurrentInputModule;
        CurrentInputModule = module;
        if (old is not null)
        {
            try { old.DeactivateModule(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        if (module is null) return;
        try { module.ActivateModule(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private static int CompareHits(RaycastResult lhs, RaycastResult rhs)
    {
        if (!ReferenceEquals(lhs.Module, rhs.Module) && lhs.Module is { } l && rhs.Module is { } r)
        {
            if (l.SortOrderPriority != r.SortOrderPriority) return r.SortOrderPriority.CompareTo(l.SortOrderPriority);
            if (l.RenderOrderPriority != r.RenderOrderPriority) return r.RenderOrderPriority.CompareTo(l.RenderOrderPriority);
        }
        if (lhs.SortingLayer != rhs.SortingLayer) return rhs.SortingLayer.CompareTo(lhs.SortingLayer);
        if (lhs.SortingOrder != rhs.SortingOrder) return rhs.SortingOrder.CompareTo(lhs.SortingOrder);
        if (lhs.Depth != rhs.Depth && ReferenceEquals(lhs.Module?.RootRaycaster, rhs.Module?.RootRaycaster))
            return rhs.Depth.CompareTo(lhs.Depth);
        if (lhs.Distance != rhs.Distance) return lhs.Distance.CompareTo(rhs.Distance);
        return lhs.Index.CompareTo(rhs.Index);
    }

    public override string ToString() =>
        $"EventSystem: selected {CurrentSelectedObject?.Name ?? "nothing"}, module {CurrentInputModule?.GetType().Name ?? "none"}";

    // A copy made by instantiation starts with its own events and state: listeners added at run time
    // belong to the original, as do its caches and delegates bound to it.
    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        _modules = [];
        _tick = Tick;
        _selectionEvent = null;
        _selected = null;
        _engine = null;
        CurrentInputModule = null;
    }
}
