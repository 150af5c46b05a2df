using System.Numerics;

namespace Kestrune.Platform.Skeletal;

/// <summary>A posed instance of <see cref="SkeletonData"/>: bones, slots and the skin in force.</summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        var bones = new List<Bone>(data.Bones.Count);
        foreach (var b in data.Bones)
            bones.Add(new Bone(b, b.Parent >= 0 && b.Parent < bones.Count ? bones[b.Parent] : null));
        Bones = bones;
        Slots = data.Slots.Select(s => new Slot(s, bones[Math.Clamp(s.Bone, 0, bones.Count - 1)])).ToList();
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    public IReadOnlyList<Bone> Bones { get; }

    public IReadOnlyList<Slot> Slots { get; }

    public Skin? Skin { get; private set; }

    /// <summary>Scales the whole skeleton about its origin; −1 mirrors it (a character turning to face left).</summary>
    public float ScaleX { get; set; } = 1;

    public float ScaleY { get; set; } = 1;

    public int FindSlotIndex(string slotName) => Data.FindSlotIndex(slotName);

    /// <summary>The attachment under <paramref name="key"/> for a slot: the skin in force first, then the default skin.</summary>
    public Attachment? GetAttachment(int slotIndex, string? key)
    {
        if (key is null) return null;
        return Skin?.GetAttachment(slotIndex, key) ?? Data.DefaultSkin?.GetAttachment(slotIndex, key);
    }

    public void SetAttachment(int slotIndex, string? key)
    {
        if ((uint)slotIndex >= (uint)Slots.Count) return;
        Slots[slotIndex].Attachment = GetAttachment(slotIndex, key);
    }

    /// <summary>Puts a skin in force; slots showing the old skin's attachments take the new one's under the setup keys.</summary>
    public void SetSkin(Skin? skin)
    {
        Skin = skin;
        for (var i = 0; i < Slots.Count; i++)
            if (Slots[i].Data.Attachment is { } key && GetAttachment(i, key) is { } a) Slots[i].Attachment = a;
    }

    public void SetSlotsToSetupPose()
    {
        for (var i = 0; i < Slots.Count; i++)
        {
            Slots[i].Attachment = GetAttachment(i, Slots[i].Data.Attachment);
            Slots[i].Color = Mathematics.Color.White;
        }
    }

    public void SetBonesToSetupPose()
    {
        foreach (var bone in Bones) bone.SetToSetupPose();
    }

    public void UpdateWorldTransform()
    {
        var scale = Matrix3x2.CreateScale(ScaleX, ScaleY);
        var bones = Bones;
        for (var i = 0; i < bones.Count; i++) bones[i].UpdateWorldTransform(scale);
    }

    /// <summary>The box around every shown region, in skeleton space; an empty box (min above max) when none shows.</summary>
    public (Vector2 Min, Vector2 Max) GetBounds()
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var slot in Slots)
        {
            if (slot.Attachment is not RegionAttachment region) continue;
            region.ComputeWorldVertices(slot.Bone, corners);
            foreach (var c in corners)
            {
                min = Vector2.Min(min, c);
                max = Vector2.Max(max, c);
            }
        }
        return (min, max);
    }
}
