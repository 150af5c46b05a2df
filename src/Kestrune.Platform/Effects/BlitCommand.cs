using System.Numerics;
using Kestrune.Platform.Content;

namespace Kestrune.Platform.Effects;

/// <summary>
/// One full-screen draw of a frame's effects: <see cref="Source"/> into <see cref="Destination"/> (null is the
/// screen) with a shader pass, or a plain copy when <see cref="Shader"/> is null. A replacement render draws the
/// scene itself into the destination with every object's shader replaced. The property values are those the
/// material held when the blit was asked for, as a GPU would have read them.
/// </summary>
public sealed record BlitCommand(
    RenderTexture? Source,
    RenderTexture? Destination,
    Shader? Shader,
    int Pass,
    IReadOnlyDictionary<int, float> Floats,
    IReadOnlyDictionary<int, Vector4> Vectors,
    IReadOnlyDictionary<int, object> Textures,
    bool ReplacementRender = false);
