namespace Kestrune.Platform.Content;

/// <summary>A shader as data: its name (how materials and scripts find it) and its passes.</summary>
public sealed class Shader : Asset
{
    public IReadOnlyList<ShaderPass> Passes { get; init; } = [];

    /// <summary>Whether the device can run it; headless runs report every shader as supported.</summary>
    public bool IsSupported { get; init; } = true;
}
