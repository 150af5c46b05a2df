using Framework.Service;
using Kestrune.Platform.Content;
using Kestrune.Platform.Async;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Skeletal;

namespace Framework;

/// <summary>
/// Builds a run-time skin in which template attachments show sprites loaded by name (weapon skins): a weapon and
/// its clip from the bundle "player", or one sprite from a named bundle.
/// </summary>
public sealed class SkeletonSkinRepack : Kestrune.Platform.Objects.Behaviour
{
    private const string PlayerBundle = "player";

    public string TemplateAttachmentsSkin = "default";
    public Material? SourceMaterial;
    public Texture2D? RuntimeAtlas;
    public Material? RuntimeMaterial;
    private SkeletonAnimator? _skeletonAnimation;
    private Skeleton? _skeleton;
    private Skin? _templateSkin;
    private Skin? _customSkin;

    /// <summary>The skin the loads fill.</summary>
    public Skin? CustomSkin => _customSkin;

    protected override void Awake()
    {
        _skeletonAnimation = GetComponent<SkeletonAnimator>();
        _skeleton = _skeletonAnimation?.Skeleton;
        _customSkin = new Skin("custom skin");
        _templateSkin = _skeleton?.Data.FindSkin(TemplateAttachmentsSkin);
    }

    public void AddSkin(string slot, string key, string sprite) => LoadWeapon(slot, key, sprite).Forget();

    public void AddSkin(string slot, string key, string sprite, string abName) => LoadOne(slot, key, sprite, abName).Forget();

    private async Task LoadWeapon(string slot, string key, string spriteName)
    {
        var s = await SL.SpriteLoader.GetSpriteAsync(spriteName, PlayerBundle);
        Repack(slot, key, s);
        var c = await SL.SpriteLoader.GetSpriteAsync(spriteName + "Clip", PlayerBundle);
        Repack(slot + "Cilp", key + "Clip1", c);
        Apply();
    }

    private async Task LoadOne(string slot, string key, string spriteName, string abName)
    {
        var s = await SL.SpriteLoader.GetSpriteAsync(spriteName, abName);
        Repack(slot, key, s);
        Apply();
    }

    private void Repack(string slot, string key, Sprite? sprite)
    {
        if (sprite is null || _skeleton is null || _customSkin is null) return;
        var i = _skeleton.FindSlotIndex(slot);
        var clone = _templateSkin?.GetAttachment(i, key).GetRemappedClone(sprite, SourceMaterial, premultiplyAlpha: true, cloneMeshAsLinked: true, useOriginalRegionSize: false);
        // A slot or key the template lacks has nothing to remap; the skin keeps what it had.
        if (clone is not null) _customSkin.SetAttachment(i, key, clone);
        _skeleton.SetSkin(_customSkin);
    }

    private void Apply()
    {
        _skeleton?.SetSlotsToSetupPose();
        _skeletonAnimation?.Refresh();
    }
}
