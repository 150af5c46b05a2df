namespace Kestrune.Platform.UI.Events;

/// <summary>Receives <see cref="OnPointerExit"/> when the pointer leaves the object and its children.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
