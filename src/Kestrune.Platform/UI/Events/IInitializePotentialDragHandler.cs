namespace Kestrune.Platform.UI.Events;

/// <summary>Receives <see cref="OnInitializePotentialDrag"/> when a press lands on an object that can be dragged, before the drag threshold is crossed.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
