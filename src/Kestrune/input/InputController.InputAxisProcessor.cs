namespace Framework.Input;

public abstract partial class InputController
{
    /// <summary>One axis, pressed while non-zero.</summary>
    public sealed class InputAxisProcessor : AbstractInputProcessor
    {
        public const float Threshold = 0;

        public bool isReverse;
        public float Value;

        public void Update(float axis)
        {
            Value = IsOpen ? (isReverse ? -axis : axis) : 0;
            ShiftPressed(axis != Threshold);
        }
    }
}
