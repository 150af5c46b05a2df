namespace Kestrune.Platform.UI.Events;

/// <summary>Receives <see cref="OnPointerEnter"/> when the pointer comes over the object or one of its children.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
