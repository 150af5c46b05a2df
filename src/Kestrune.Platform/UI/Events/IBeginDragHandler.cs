namespace Kestrune.Platform.UI.Events;

/// <summary>Receives <see cref="OnBeginDrag"/> when the pressed pointer has moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
