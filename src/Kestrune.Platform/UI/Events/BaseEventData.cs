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
    public bool used { get; private set; }

    public EventSystem eventSystem => _eventSystem;

    public BaseInputModule? currentInputModule => _eventSystem.currentInputModule;

    /// <summary>The event system's selected object; setting it selects through the event system.</summary>
    public SceneObject? selectedObject
    {
        get => _eventSystem.currentSelectedObject;
        set => _eventSystem.SetSelectedObject(value, this);
    }

    public void Use() => used = true;

    /// <summary>Clears <see cref="used"/> so the record can carry the next event.</summary>
    public virtual void Reset() => used = false;
}
