namespace Kestrune.Platform.Rendering;

public enum RenderItemKind
{
    /// <summary>A textured or plain coloured quad.</summary>
    Quad,
    Text,
}
