using Kestrune.Platform.Content;
using Kestrune.Platform.Skeletal;

namespace Framework;

/// <summary>Makes the skeleton draw every atlas material, and the current skin's page material, with one replacement.</summary>
public sealed class SkeletonMaterialOverride : Kestrune.Platform.Objects.Behaviour
{
    public Material? _defaultMaterial;
    private SkeletonRenderer? _skeletonRenderer;
    private SkeletonAnimator? _skeletonAnimator;
    private Material? _copy;

    private SkeletonRenderer? Renderer => _skeletonRenderer ??= GetComponent<SkeletonRenderer>();

    private SkeletonAnimator? Animator => _skeletonAnimator ??= GetComponent<SkeletonAnimator>();

    /// <summary>The replacement in force, a copy of the material last asked for.</summary>
    public Material? Replacement => _copy;

    protected override void Awake() => AddOverrides(_defaultMaterial);

    public void ModifyMaterial(Material? newMaterial = null)
    {
        var renderer = Renderer;
        if (renderer is null) return;
        if (renderer.CustomMaterialOverride.Count > 0) renderer.CustomMaterialOverride.Clear();
        AddOverrides(newMaterial ?? _defaultMaterial);
    }

    private void AddOverrides(Material? r)
    {
        var renderer = Renderer;
        if (r is null || renderer is null || renderer.CustomMaterialOverride.Count > 0) return;
        // One copy lives at a time: each call used to leave the previous copy behind for good.
        _copy?.Destroy();
        var c = new Material { Name = r.Name, Shader = r.Shader, Floats = r.Floats, Vectors = r.Vectors, Textures = r.Textures };
        _copy = c;
        foreach (var page in renderer.SkeletonData?.AtlasPages ?? [])
            if (page.Material is { } m) renderer.CustomMaterialOverride[m] = c;
        if (Animator?.Skeleton?.Skin is not { } skin) return;
        foreach (var (_, _, attachment) in skin.GetAttachments())
        {
            if (attachment is not RegionAttachment { Region.Page.Material: { } m2 }) continue;
            // The page material may already be mapped by the loop above; the indexer keeps one entry instead of throwing.
            renderer.CustomMaterialOverride[m2] = c;
            return;
        }
    }
}
