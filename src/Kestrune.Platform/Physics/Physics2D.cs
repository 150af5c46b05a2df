using System.Numerics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Physics;

/// <summary>
/// The 2D physics settings and queries: gravity, the 32×32 layer collision matrix, rays and overlaps
/// with layer masks. Queries see the colliders where the last fixed step placed them; call
/// <see cref="SyncTransforms"/> first to see objects moved since.
/// </summary>
public static class Physics2D
{
    public const int AllLayers = -1;

    /// <summary>The mask queries use when none is given: every layer.</summary>
    public const int DefaultRaycastLayers = AllLayers;

    private static readonly int[] Masks = NewMatrix();

    static Physics2D() => EngineHarness.Resetting += Reset;

    public static Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Whether rays and overlaps report trigger colliders.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether a ray that starts inside a collider reports it, at distance 0.</summary>
    public static bool QueriesStartInColliders { get; set; } = true;

    internal static int MatrixVersion { get; private set; }

    /// <summary>Stops (or restores) contacts between two layers, both ways.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            Masks[layer1] &= ~(1 << layer2);
            Masks[layer2] &= ~(1 << layer1);
        }
        else
        {
            Masks[layer1] |= 1 << layer2;
            Masks[layer2] |= 1 << layer1;
        }
        MatrixVersion++;
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (Masks[layer1] & (1 << layer2)) == 0;
    }

    /// <summary>The layers a layer makes contacts with, as a mask.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return Masks[layer];
    }

    /// <summary>Sets a layer's row of the matrix; the matrix stays symmetric, so each named layer's row changes too.</summary>
    public static void SetLayerCollisionMask(int layer, int layerMask)
    {
        CheckLayer(layer);
        for (var other = 0; other < Layers.Count; other++)
            IgnoreLayerCollision(layer, other, (layerMask & (1 << other)) == 0);
    }

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World?.Queries.Raycast(origin, direction, distance, layerMask) ?? default;

    /// <summary>Every collider on the ray, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World?.Queries.RaycastAll(origin, direction, distance, layerMask) ?? [];

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) => First(World?.Queries.OverlapPoint(point, layerMask));

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers) => All(World?.Queries.OverlapPoint(point, layerMask));

    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers) => First(World?.Queries.OverlapCircle(point, radius, layerMask));

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = DefaultRaycastLayers) => All(World?.Queries.OverlapCircle(point, radius, layerMask));

    /// <summary>Colliders overlapping a box of the given size around a point, turned by an angle in degrees.</summary>
    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = DefaultRaycastLayers) => First(World?.Queries.OverlapBox(point, size, angle, layerMask));

    public static Collider2D[] OverlapBoxAll(Vector2 point, Vector2 size, float angle, int layerMask = DefaultRaycastLayers) => All(World?.Queries.OverlapBox(point, size, angle, layerMask));

    /// <summary>Moves every collider and body to its object's present place, for queries between fixed steps.</summary>
    public static void SyncTransforms() => World?.SyncTransforms();

    private static PhysicsWorld? World => Engine.HasCurrent ? PhysicsWorld.Existing : null;

    private static Collider2D? First(List<Collider2D>? found) => found is { Count: > 0 } ? found[0] : null;

    private static Collider2D[] All(List<Collider2D>? found) => found is null ? [] : [.. found];

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= Layers.Count)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer must be in the range 0 to 31.");
    }

    private static int[] NewMatrix()
    {
        var masks = new int[Layers.Count];
        Array.Fill(masks, AllLayers);
        return masks;
    }

    private static void Reset()
    {
        Array.Fill(Masks, AllLayers);
        Gravity = new Vector2(0f, -9.81f);
        QueriesHitTriggers = true;
        QueriesStartInColliders = true;
        MatrixVersion++;
    }
}
