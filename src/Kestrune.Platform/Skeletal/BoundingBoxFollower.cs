using System.Numerics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;

namespace Kestrune.Platform.Skeletal;

/// <summary>
/// Fits the box collider on its object around what one slot of a skeleton shows, in the skeleton's space. It
/// reads the slot when initialised: a new skin brings new attachments, so whoever sets one initialises it again.
/// </summary>
public sealed class BoundingBoxFollower : Behaviour
{
    public SkeletonRenderer? skeletonRenderer;
    public string slotName = "";

    /// <summary>The region the slot showed at the last initialisation; null when it showed none.</summary>
    public RegionAttachment? CurrentAttachment { get; private set; }

    protected internal override void Start() => Initialize();

    public void Initialize()
    {
        CurrentAttachment = null;
        if (skeletonRenderer?.Skeleton is not { } skeleton) return;
        var index = skeleton.FindSlotIndex(slotName);
        if (index < 0 || skeleton.Slots[index] is not { Attachment: RegionAttachment region } slot) return;
        CurrentAttachment = region;
        if (GetComponent<BoxCollider2D>() is not { } box) return;
        Span<Vector2> corners = stackalloc Vector2[4];
        region.ComputeWorldVertices(slot.Bone, corners);
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        box.Offset = (min + max) / 2;
        box.Size = max - min;
    }
}
