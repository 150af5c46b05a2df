namespace Kestrune.Platform.UI.Events;

/// <summary>Receives <see cref="OnDrop"/> when a drag ends over the object.</summary>
public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}
