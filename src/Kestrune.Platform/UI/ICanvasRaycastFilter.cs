using System.Numerics;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI;

/// <summary>
/// A component that may refuse a pointer hit on its own graphic or on graphics below it (masks,
/// canvas groups, alpha tests, polygon shapes). Screen points are pixels from the bottom left.
/// </summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
