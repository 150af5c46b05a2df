using Kestrune.Platform.Content;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Skeletal;

/// <summary>
/// Packs every region a skin shows into one texture, so a skin mixed from many sprites draws in one batch. Regions
/// go on shelves, tallest first, with a gap between them; the texture is the smallest power of two that holds them.
/// </summary>
public static class AtlasRepacker
{
    /// <summary>
    /// A new skin named <paramref name="newName"/> whose region attachments are copies showing the packed texture.
    /// Fails with an <see cref="InvalidOperationException"/> when the regions do not fit in <paramref name="maxAtlasSize"/> square.
    /// </summary>
    public static (Skin Skin, Texture2D Texture, Material Material) GetRepackedSkin(this Skin source, string newName, Material? materialTemplate,
        int maxAtlasSize = 1024, int padding = 2)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (maxAtlasSize <= 0 || padding < 0) throw new ArgumentOutOfRangeException(nameof(maxAtlasSize));
        var regions = source.GetAttachments().Select(e => e.Attachment).OfType<RegionAttachment>()
            .Select(a => a.Region).OfType<AtlasRegion>().Distinct().ToList();
        var places = Place(regions, maxAtlasSize, padding, out var size);
        var texture = new Texture2D(size, size, null, newName);
        foreach (var region in regions) Copy(region, texture, places[region]);
        texture.Apply();
        var material = new Material
        {
            Name = newName,
            Shader = materialTemplate?.Shader ?? "",
            Floats = materialTemplate?.Floats ?? new Dictionary<string, float>(),
            Vectors = materialTemplate?.Vectors ?? new Dictionary<string, System.Numerics.Vector4>(),
        };
        var page = new AtlasPage(newName, texture, material);
        var packed = new Dictionary<AtlasRegion, AtlasRegion>();
        foreach (var region in regions) packed[region] = new AtlasRegion(region.Name, page, places[region]);
        var skin = new Skin(newName);
        foreach (var (slot, key, attachment) in source.GetAttachments())
        {
            if (attachment is RegionAttachment { Region: { } r } region)
            {
                var copy = (RegionAttachment)region.Copy();
                copy.Region = packed[r];
                skin.SetAttachment(slot, key, copy);
            }
            else skin.SetAttachment(slot, key, attachment.Copy());
        }
        return (skin, texture, material);
    }

    private static Dictionary<AtlasRegion, Rect> Place(List<AtlasRegion> regions, int max, int padding, out int size)
    {
        var order = regions.OrderByDescending(r => r.Rect.Height).ThenByDescending(r => r.Rect.Width).ToList();
        for (size = 16; ; size *= 2)
        {
            if (size > max) size = max;
            var places = TryPlace(order, size, padding);
            if (places is not null) return places;
            if (size == max) throw new InvalidOperationException($"The skin's {regions.Count} regions do not fit in {max}x{max} pixels.");
        }
    }

    private static Dictionary<AtlasRegion, Rect>? TryPlace(List<AtlasRegion> order, int size, int padding)
    {
        var places = new Dictionary<AtlasRegion, Rect>();
        int x = 0, y = 0, shelf = 0;
        foreach (var region in order)
        {
            var w = (int)MathF.Ceiling(region.Rect.Width);
            var h = (int)MathF.Ceiling(region.Rect.Height);
            if (w > size || h > size) return null;
            if (x + w > size)
            {
                x = 0;
                y += shelf + padding;
                shelf = 0;
            }
            if (y + h > size) return null;
            places[region] = new Rect(x, y, w, h);
            x += w + padding;
            shelf = Math.Max(shelf, h);
        }
        return places;
    }

    /// <summary>
    /// Copies the part of the region inside its texture; what reaches past an edge (a sprite made by code may) stays
    /// clear rather than reading another row's pixels or failing the repack.
    /// </summary>
    private static void Copy(AtlasRegion region, Texture2D target, Rect place)
    {
        var source = region.Page.Texture;
        var sx = (int)region.Rect.X;
        var sy = (int)region.Rect.Y;
        var left = Math.Max(0, sx);
        var skip = left - sx;
        var count = Math.Min((int)place.Width - skip, source.Width - left);
        if (count <= 0) return;
        for (var row = Math.Max(0, -sy); row < (int)place.Height && sy + row < source.Height; row++)
        {
            var from = ((sy + row) * source.Width + left) * 4;
            var to = (((int)place.Y + row) * target.Width + (int)place.X + skip) * 4;
            Array.Copy(source.Pixels, from, target.Pixels, to, count * 4);
        }
    }
}
