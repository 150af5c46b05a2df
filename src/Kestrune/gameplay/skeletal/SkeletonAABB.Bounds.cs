using System.Numerics;

namespace Framework;

public sealed partial class SkeletonAABB
{
    /// <summary>An axis-aligned box; <see cref="Default"/> is the empty box that any point's union replaces.</summary>
    public readonly struct Bounds
    {
        public Bounds(Vector2 a, Vector2 b)
        {
            MinPoint = Vector2.Min(a, b);
            MaxPoint = Vector2.Max(a, b);
        }

        public Bounds(Vector3 a, Vector3 b)
            : this(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y))
        {
        }

        private Bounds(Vector2 min, Vector2 max, bool _)
        {
            MinPoint = min;
            MaxPoint = max;
        }

        public static Bounds Default => new(new Vector2(float.PositiveInfinity), new Vector2(float.NegativeInfinity), true);

        public Vector2 MinPoint { get; }

        public Vector2 MaxPoint { get; }

        public Bounds Union(Vector3 point) =>
            new(Vector2.Min(MinPoint, new Vector2(point.X, point.Y)), Vector2.Max(MaxPoint, new Vector2(point.X, point.Y)), true);

        public Bounds Union(Bounds other) => new(Vector2.Min(MinPoint, other.MinPoint), Vector2.Max(MaxPoint, other.MaxPoint), true);
    }
}
