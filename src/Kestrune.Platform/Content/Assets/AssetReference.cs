namespace Kestrune.Platform.Content;

/// <summary>Names an asset of another (or the same) bundle: the way templates and materials point at assets.</summary>
public readonly record struct AssetReference(string Bundle, string Asset)
{
    public override string ToString() => Bundle + "/" + Asset;
}
