using System.Numerics;

namespace Kestrune.Platform.Physics;

/// <summary>Two colliders that touch, the lower physics id first, with this step's contact points.</summary>
internal sealed class ContactPair(Collider2D a, Collider2D b, long key, bool isTrigger)
{
    public Collider2D A { get; } = a;

    public Collider2D B { get; } = b;

    public long Key { get; } = key;

    public bool IsTrigger { get; } = isTrigger;

    public int SeenStep { get; set; }

    /// <summary>Set once the enter callbacks ran, so a pair that ends first reports no exit either.</summary>
    public bool Entered { get; set; }

    public bool Ended { get; set; }

    /// <summary>This step's points, each with the normal pointing from A toward B.</summary>
    public List<(Vector2 Point, Vector2 Normal)> Points { get; } = [];

    /// <summary>B's velocity less A's.</summary>
    public Vector2 RelativeVelocity { get; set; }

    public static long KeyOf(int lowId, int highId) => ((long)lowId << 32) | (uint)highId;
}
