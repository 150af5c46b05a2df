using Kestrune.Platform.Content;

namespace Kestrune.Platform.Skeletal;

/// <summary>A skeleton as stored: bones (parents first), slots in draw order, skins, animations and the atlas pages.</summary>
public sealed class SkeletonData : Asset
{
    public required IReadOnlyList<BoneData> Bones { get; init; }

    public required IReadOnlyList<SlotData> Slots { get; init; }

    public required IReadOnlyList<Skin> Skins { get; init; }

    public required IReadOnlyList<SkeletalAnimation> Animations { get; init; }

    public IReadOnlyList<AtlasPage> AtlasPages { get; init; } = [];

    /// <summary>The skin named "default", which fills what the skin in force does not have.</summary>
    /// <remarks>Looked up once: posing asks for it at every attachment key of every frame.</remarks>
    public Skin? DefaultSkin => _defaultSkin ??= FindSkin("default");

    private Skin? _defaultSkin;

    public int FindSlotIndex(string slotName)
    {
        for (var i = 0; i < Slots.Count; i++)
            if (Slots[i].Name == slotName) return i;
        return -1;
    }

    public int FindBoneIndex(string boneName)
    {
        for (var i = 0; i < Bones.Count; i++)
            if (Bones[i].Name == boneName) return i;
        return -1;
    }

    public Skin? FindSkin(string skinName) => Skins.FirstOrDefault(s => s.Name == skinName);

    public SkeletalAnimation? FindAnimation(string animationName) => Animations.FirstOrDefault(a => a.Name == animationName);
}
