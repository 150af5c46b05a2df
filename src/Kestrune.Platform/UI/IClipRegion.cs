using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.UI;

/// <summary>A component that clips what is drawn below it to a screen rectangle (masks).</summary>
internal interface IClipRegion
{
    /// <summary>Whether it clips now; while disabled it does nothing.</summary>
    bool Clips { get; }
}
