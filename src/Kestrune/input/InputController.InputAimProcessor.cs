using System.Numerics;

namespace Framework.Input;

public abstract partial class InputController
{
    /// <summary>
    /// An aiming stick: a small deflection keeps the last aim, a middle one aims, a large one fires on
    /// its own; a tap inside the small circle fires a weapon that does not fire automatically.
    /// </summary>
    public sealed class InputAimProcessor : AbstractInputProcessor
    {
        public const float InnerThreshold = 0.1f;
        public const float InnerThresholdSqr = 0.010000000707805157f;
        public const float InnerMove = 0.8f;
        public const float InnerMoveSqr = 0.64000004529953f;

        private float _sqrMagnitude;
        public Vector2 Value;

        public bool IsAim => Pressed && _sqrMagnitude > InnerThresholdSqr;

        public bool NonAutoWeaponShoot =>
            IsOpen && ((_sqrMagnitude < InnerThresholdSqr && OnClick) || (_sqrMagnitude > InnerThresholdSqr && _sqrMagnitude < 1 && Pressed));

        public bool AutoShoot => IsOpen && _sqrMagnitude > InnerMoveSqr && Pressed;

        public void Update(Vector2 axis, bool isPressed)
        {
            var s = axis.LengthSquared();
            if (!IsOpen) Value = Vector2.Zero;
            else if (s > InnerThresholdSqr) Value = axis;
            _sqrMagnitude = s;
            ShiftPressed(isPressed);
        }
    }
}
