namespace Kestrune.Platform.UI.Events;

/// <summary>Receives <see cref="OnUpdateSelected"/> when every frame while the object is selected.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
