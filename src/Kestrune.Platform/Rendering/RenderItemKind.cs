namespace Kestrune.Platform.Rendering;

public enum RenderItemKind
{
    /// <summary>A textured or plain coloured quad.</summary>
    Quad,
    Text,

    /// <summary>Triangles from <see cref="RenderItem.Vertices"/>, three vertices each: radial fills on screen, meshes and lines in the world.</summary>
    Triangles,
}
