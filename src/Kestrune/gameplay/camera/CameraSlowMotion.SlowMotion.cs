namespace Framework;

public sealed partial class CameraSlowMotion
{
    /// <summary>A named slow motion: the battle clocks run at <see cref="Speed"/> for <see cref="Duration"/> seconds of real time.</summary>
    public sealed class SlowMotion
    {
        public string Name = "slow motion";
        public float Duration = 0.5f;
        public float Speed = 0.5f;
    }
}
