namespace Kestrune.Platform.UI.Events;

/// <summary>Receives <see cref="OnEndDrag"/> when the pointer of a drag is released.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
