namespace Kestrune.Platform.UI.Events;

/// <summary>Receives <see cref="OnPointerDown"/> when a pointer is pressed over the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
