namespace Kestrune.Platform.UI.Events;

/// <summary>Receives <see cref="OnCancel"/> when the cancel key is pressed while the object is selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
