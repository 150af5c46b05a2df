using Kestrune.Platform.UI.Events;

namespace Framework.TouchControls;

/// <summary>A touch button: pressed from a pointer-down on it to the next pointer-up, whichever pointer.</summary>
public sealed class FTCButton : FTCBase, IPointerDownHandler, IPointerUpHandler
{
    public bool IsPressed;

    public void OnPointerDown(PointerEventData eventData) => IsPressed = true;

    public void OnPointerUp(PointerEventData eventData) => IsPressed = false;
}
