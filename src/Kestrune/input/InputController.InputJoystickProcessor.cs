using System.Numerics;

namespace Framework.Input;

public abstract partial class InputController
{
    /// <summary>A stick, pressed while its squared deflection is above <see cref="Threshold"/>.</summary>
    public sealed class InputJoystickProcessor : AbstractInputProcessor
    {
        public const float Threshold = 0.01f;

        private float _sqrMagnitude;
        public Vector2 Value;
        public Vector2 ValueRaw;

        public void Update(Vector2 axis, Vector2 axisRaw)
        {
            var open = IsOpen;
            Value = open ? axis : Vector2.Zero;
            ValueRaw = open ? axisRaw : Vector2.Zero;
            _sqrMagnitude = axis.LengthSquared();
            ShiftPressed(_sqrMagnitude > Threshold);
        }
    }
}
