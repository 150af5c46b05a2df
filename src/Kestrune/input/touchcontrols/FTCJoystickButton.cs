using Kestrune.Platform.UI.Events;

namespace Framework.TouchControls;

/// <summary>A joystick that also knows whether a pointer is over it; the battle controller reads these by name.</summary>
public sealed class FTCJoystickButton : FTCJoystick, IPointerEnterHandler, IPointerExitHandler
{
    public bool IsPointerEntered;

    public void OnPointerEnter(PointerEventData eventData) => IsPointerEntered = true;

    public void OnPointerExit(PointerEventData eventData) => IsPointerEntered = false;
}
