namespace Kestrune.Platform.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
}
