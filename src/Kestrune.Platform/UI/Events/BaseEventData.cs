using Kestrune.Platform.Objects;

namespace Kestrune.Platform.UI.Events;

/// <summary>
/// What every event carries: the event system that sent it, its input module, and whether a handler
/// has used it. A module reuses one record per pointer, so handlers must not keep it.
/// </summary>
public class BaseEventData(EventSystem eventSystem)
{
    private readonly EventSystem _eventSystem = eventSystem ?? throw new ArgumentNullException(nameof(eventSystem));

    /// <summary>True once a handler has called <see cref="Use"/>; the module then stops offering the event.</summary>
    public bool Used { get; private set; }

    public EventSystem EventSystem => _eventSystem;

    public BaseInputModule? CurrentInputModule => _eventSystem.CurrentInputModule;

    /// <summary>The event system's selected object; setting it selects through the event system.</summary>
    public SceneObject? SelectedObject
    {
        get => _eventSystem.CurrentSelectedObject;
        set => _eventSystem.SetSelectedObject(value, this);
    }

    public void Use() => Used = true;

    /// <summary>Clears <see cref="used"/> so the record can carry the next event.</summary>
    public virtual void Reset() => Used = false;
}
