namespace Framework.Input;

public abstract partial class InputController
{
    /// <summary>
    /// Level and edge signals of one input: each update shifts the present state into the previous one,
    /// so an edge is true for exactly one update. Every signal is false while the processor is closed.
    /// </summary>
    public abstract class AbstractInputProcessor
    {
        private bool _isOpen = true;
        private protected bool _isPressed;
        private protected bool _wasPressed;
        private protected bool _isPointerEntered;
        private protected bool _wasPointerEntered;

        /// <summary>Open when <see cref="InputController.IsActive"/> and this processor's own switch are both on; setting it sets the switch.</summary>
        public bool IsOpen
        {
            get => InputController.IsActive && _isOpen;
            set => _isOpen = value;
        }

        public virtual bool OnClick => OnReleased;

        public virtual bool OnPressed => IsOpen && Pressed && !_wasPressed;

        public virtual bool OnReleased => IsOpen && !_isPressed && _wasPressed;

        public virtual bool Pressed => IsOpen && _isPressed;

        public virtual bool Released => IsOpen && !_isPressed;

        public virtual bool Entered => IsOpen && _isPointerEntered;

        public virtual bool OnEntered => IsOpen && _isPointerEntered && !_wasPointerEntered;

        public virtual bool OnExited => IsOpen && !_isPointerEntered && _wasPointerEntered;

        private protected void ShiftPressed(bool isPressed)
        {
            _wasPressed = _isPressed;
            _isPressed = isPressed;
        }

        private protected void ShiftEntered(bool isPointerEntered)
        {
            _wasPointerEntered = _isPointerEntered;
            _isPointerEntered = isPointerEntered;
        }
    }
}
