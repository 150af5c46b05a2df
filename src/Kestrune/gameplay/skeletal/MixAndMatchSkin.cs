using System.Collections;
using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Routines;
using Kestrune.Platform.Skeletal;

namespace Framework;

/// <summary>
/// A fixed skin mixed once from sprites the template sets: one frame after start, each part's template attachment
/// is remapped to its sprite, and the result, with the default skin beneath it, is packed into one texture so the
/// character still draws in one batch. Subclasses name the parts.
/// </summary>
public abstract class MixAndMatchSkin : Behaviour
{
    private const string CustomSkinName = "custom skin";
    private const string RepackedSkinName = "repacked skin";
    private const int MaxAtlasSize = 1024;
    private const int AtlasPadding = 2;

    public string templateAttachmentsSkin = "base";
    public Material? sourceMaterial;
    public bool repack = true;
    public BoundingBoxFollower? bbFollower;
    public Texture2D? runtimeAtlas;
    public Material? runtimeMaterial;
    public Skin? customSkin;

    /// <summary>The parts in the order they are applied: a sprite, the slot it shows in and the attachment key it replaces.</summary>
    protected abstract IEnumerable<(Sprite? Sprite, string Slot, string Key)> Parts();

    protected override void Start() => StartRoutine(ApplyNextFrame());

    private IEnumerator ApplyNextFrame()
    {
        yield return new WaitForSeconds(0f);
        Apply();
    }

    private void Apply()
    {
        var renderer = GetComponent<SkeletonRenderer>();
        if (renderer?.Skeleton is not { } skeleton) return;
        customSkin ??= new Skin(CustomSkinName);
        var template = skeleton.Data.FindSkin(templateAttachmentsSkin);
        foreach (var (sprite, slot, key) in Parts())
        {
            var i = skeleton.FindSlotIndex(slot);
            var clone = template?.GetAttachment(i, key).GetRemappedClone(sprite, sourceMaterial, premultiplyAlpha: true, cloneMeshAsLinked: true, useOriginalRegionSize: false);
            if (clone is not null) customSkin.SetAttachment(i, key, clone);
        }
        var packed = repack ? Repacked(skeleton) : null;
        skeleton.SetSkin(packed ?? customSkin);
        skeleton.SetSlotsToSetupPose();
        // The follower's attachment belonged to the skin just replaced; it reads the slot once the pose is set.
        if (packed is not null && bbFollower is { IsAlive: true } follower) follower.Initialize();
        (renderer as SkeletonAnimator)?.Refresh();
    }

    /// <summary>The packed skin; null, with the reason logged, when its regions do not fit one atlas.</summary>
    private Skin? Repacked(Skeleton skeleton)
    {
        var mixed = new Skin(RepackedSkinName);
        if (skeleton.Data.DefaultSkin is { } defaults) mixed.AddSkin(defaults);
        mixed.AddSkin(customSkin!);
        try
        {
            var (skin, texture, material) = mixed.GetRepackedSkin(RepackedSkinName, sourceMaterial, MaxAtlasSize, AtlasPadding);
            runtimeAtlas = texture;
            runtimeMaterial = material;
            return skin;
        }
        catch (InvalidOperationException e)
        {
            // Unpacked, the mixed skin still shows every part, in more draw batches.
            EngineLog.Error($"{GetType().Name} on '{SceneObject.Name}': {e.Message} The unpacked skin is used.");
            return null;
        }
    }
}
