namespace Kestrune.Platform.UI.Events;

/// <summary>Receives <see cref="OnScroll"/> when the mouse wheel turns over the object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
