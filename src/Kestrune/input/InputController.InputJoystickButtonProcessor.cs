using System.Numerics;

namespace Framework.Input;

public abstract partial class InputController
{
    /// <summary>A joystick button's stick values, press and pointer-over state.</summary>
    public sealed class InputJoystickButtonProcessor : AbstractInputProcessor
    {
        public Vector2 Value;
        public Vector2 ValueRaw;

        public void Update(Vector2 axis, Vector2 axisRaw, bool isPressed, bool isPointerEntered)
        {
            var open = IsOpen;
            Value = open ? axis : Vector2.Zero;
            ValueRaw = open ? axisRaw : Vector2.Zero;
            ShiftPressed(isPressed);
            ShiftEntered(isPointerEntered);
        }
    }
}
