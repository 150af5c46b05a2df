using Kestrune.Platform.Content;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Skeletal;

/// <summary>One texture of an atlas and the material its regions draw with.</summary>
public sealed class AtlasPage(string name, Texture2D texture, Material? material = null)
{
    public string Name { get; } = name;

    public Texture2D Texture { get; } = texture;

    public Material? Material { get; set; } = material;
}
