namespace Kestrune.Platform.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A quarter turn around a corner; origins 0–3 are bottom left, top left, top right, bottom right.</summary>
    Radial90,

    /// <summary>A half turn around the middle of an edge; origins 0–3 are bottom, left, top, right.</summary>
    Radial180,

    /// <summary>A full turn around the centre; origins 0–3 start at the bottom, right, top, left.</summary>
    Radial360,
}
