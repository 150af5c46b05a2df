namespace Kestrune.Platform.UI.Events;

/// <summary>Receives <see cref="OnPointerClick"/> when a pointer is pressed and released over the same object.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
