namespace Framework;

public sealed partial class CameraSlowMotion
{
    /// <summary>One pushed interval: when it ends (unscaled seconds), its speed, and whether "Player" keeps full speed.</summary>
    public sealed class SlowMotionEvent
    {
        public float EndTime;
        public float Speed;
        public bool IsWitchTime;
    }
}
