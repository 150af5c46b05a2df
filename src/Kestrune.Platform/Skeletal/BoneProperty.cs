namespace Kestrune.Platform.Skeletal;

/// <summary>What a bone timeline drives.</summary>
public enum BoneProperty
{
    Rotate,
    Translate,
    Scale,
}
