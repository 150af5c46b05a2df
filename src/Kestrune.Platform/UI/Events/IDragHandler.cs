namespace Kestrune.Platform.UI.Events;

/// <summary>Receives <see cref="OnDrag"/> when the pointer moves during a drag.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
