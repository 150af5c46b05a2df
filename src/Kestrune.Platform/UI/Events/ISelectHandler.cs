namespace Kestrune.Platform.UI.Events;

/// <summary>Receives <see cref="OnSelect"/> when the object becomes the selected object.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
