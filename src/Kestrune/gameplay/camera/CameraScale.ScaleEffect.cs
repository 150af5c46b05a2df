namespace Framework;

public sealed partial class CameraScale
{
    /// <summary>A named zoom pulse: the size is divided by <see cref="Scale"/> and held for <see cref="Duration"/> seconds.</summary>
    public sealed class ScaleEffect
    {
        public string Name = "scale";
        public float Duration = 0.5f;
        public float Scale = 1.5f;

        /// <summary>Orthographic-size units per second, both ways.</summary>
        public float Speed = 30f;
    }
}
