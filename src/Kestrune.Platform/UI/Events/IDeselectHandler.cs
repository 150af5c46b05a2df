namespace Kestrune.Platform.UI.Events;

/// <summary>Receives <see cref="OnDeselect"/> when the object stops being the selected object.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}
