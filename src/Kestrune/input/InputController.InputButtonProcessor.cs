using Framework.Service;
using Kestrune.Platform.Loop;

namespace Framework.Input;

public abstract partial class InputController
{
    /// <summary>A button with long press and auto-repeat, timed on the unscaled clock.</summary>
    public sealed class InputButtonProcessor : AbstractInputProcessor
    {
        public const float LongPressTime = 0.3f;
        private const float RepeatStepSeconds = 0.083333336f;

        private int _pressedFrame;
        private float _pressedTime;

        public override bool OnClick => OnReleased && _pressedTime < LongPressTime;

        public bool LongPressed => Pressed && _pressedTime >= LongPressTime;

        public void Update(bool isPressed)
        {
            // Timed from the state two updates back, so a press counts from its third update and its
            // time is still readable on the release update.
            if (_wasPressed && isPressed)
            {
                _pressedTime += Engine.Current.Time.UnscaledDeltaTime;
                _pressedFrame++;
            }
            else if (!_wasPressed && !isPressed)
            {
                _pressedTime = 0;
                _pressedFrame = 0;
            }
            ShiftPressed(isPressed);
        }

        /// <summary>
        /// True on the press and then every <paramref name="second"/> while held; with
        /// <paramref name="accelerate"/> the period shrinks a frame for every twelfth of a second held.
        /// </summary>
        public bool OnPressedForSeveralSeconds(float second, bool accelerate)
        {
            // At least one frame each: a period shorter than a frame (or a time service that turns every
            // duration into 0 frames) would divide by zero; it repeats every frame instead.
            var n = Math.Max(SL.Time.SecondToFrame(second), 1);
            var m = Math.Max(SL.Time.SecondToFrame(RepeatStepSeconds), 1);
            if (accelerate) n = Math.Max(n - _pressedFrame / m, m);
            if (OnPressed) return true;
            if (!Pressed) return false;
            return _pressedFrame != 0 && _pressedFrame % n == 0;
        }
    }
}
