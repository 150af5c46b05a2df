using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.Skeletal;

/// <summary>A named rectangle of an atlas page, in pixels with y from the top.</summary>
public sealed record AtlasRegion(string Name, AtlasPage Page, Rect Rect);
