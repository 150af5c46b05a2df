namespace Kestrune.Platform.UI.Events;

/// <summary>Receives <see cref="OnMove"/> when a navigation move (arrow keys) while the object is selected.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}
