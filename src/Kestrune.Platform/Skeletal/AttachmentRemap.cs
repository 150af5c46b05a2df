using Kestrune.Platform.Content;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Skeletal;

/// <summary>Copies of attachments that show a sprite in place of their atlas region (weapon and costume skins).</summary>
public static class AttachmentRemap
{
    /// <summary>
    /// A copy of <paramref name="attachment"/> showing <paramref name="sprite"/>, drawn with <paramref name="material"/>;
    /// with <paramref name="useOriginalRegionSize"/> off the copy takes the sprite's own size. Attachments that are not
    /// regions, and a missing sprite, give nothing.
    /// </summary>
    public static Attachment? GetRemappedClone(this Attachment? attachment, Sprite? sprite, Material? material,
        bool premultiplyAlpha = true, bool cloneMeshAsLinked = true, bool useOriginalRegionSize = false)
    {
        _ = cloneMeshAsLinked; // this runtime has region attachments only; a mesh would be cloned linked to its parent
        if (attachment is not RegionAttachment region || sprite is null) return null;
        var copy = (RegionAttachment)region.Copy();
        copy.Region = new AtlasRegion(sprite.Name, new AtlasPage(sprite.Texture.Name, sprite.Texture, material), sprite.Rect);
        copy.PremultipliedAlpha = premultiplyAlpha;
        if (!useOriginalRegionSize)
        {
            var size = sprite.WorldSize;
            copy.Width = size.X;
            copy.Height = size.Y;
        }
        return copy;
    }
}
