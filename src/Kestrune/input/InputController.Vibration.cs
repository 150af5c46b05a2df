using System.Collections;
using Framework.Service;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Routines;

namespace Framework.Input;

public abstract partial class InputController
{
    /// <summary>
    /// Plays vibration patterns: pattern k (counted from 1) is rows 2k-2 (left motor) and 2k-1 (right
    /// motor) of <see cref="VibrationData"/>, one sample every <c>_period</c> frames. Motors that the
    /// device does not have are a logged no-op of the backend.
    /// </summary>
    public sealed class Vibration
    {
        public float[][] VibrationData = [];
        private readonly int _period = 3;
        private Routine? _routine;
        private bool _isPlaying;
        public bool IsVibrate;

        public void Vibrate(int id)
        {
            if (!IsVibrate) return;
            if (_isPlaying) Halt();
            var k = id - 1;
            if (k < 0 || 2 * k + 1 >= VibrationData.Length || VibrationData[2 * k] is null || VibrationData[2 * k + 1] is null)
            {
                EngineLog.Warning($"Vibration pattern {id} does not exist ({VibrationData.Length / 2} patterns).");
                return;
            }
            _routine = SL.Coroutine.Start(Play(VibrationData[2 * k], VibrationData[2 * k + 1]));
        }

        public void Stop()
        {
            if (IsVibrate) Halt();
        }

        /// <summary>Sets the two motors' intensities (0..1) on the device.</summary>
        public void SetVibration(float leftMotorValue, float rightMotorValue)
        {
            if (Engine.HasCurrent) Engine.Current.SetVibration(leftMotorValue, rightMotorValue);
        }

        private void Halt()
        {
            _isPlaying = false;
            if (_routine is not null) SL.Coroutine.Stop(_routine);
            _routine = null;
            SetVibration(0, 0);
        }

        private IEnumerator Play(float[] left, float[] right)
        {
            _isPlaying = true;
            for (var i = 0; i < left.Length && _isPlaying; i++)
            {
                // A right row shorter than the left one leaves that motor off rather than failing mid-pattern.
                SetVibration(left[i], i < right.Length ? right[i] : 0);
                for (var frame = 0; frame < _period; frame++) yield return null;
            }
            SetVibration(0, 0);
            _isPlaying = false;
        }
    }
}
