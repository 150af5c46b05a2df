using System.Numerics;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI;

/// <summary>Clips the graphics below it to its rectangle (a scissor) and refuses pointer hits outside it.</summary>
public sealed class RectMask2D : UIComponent, IClipRegion, ICanvasRaycastFilter
{
    bool IClipRegion.Clips => IsActiveAndEnabled;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    private protected override void OnRunningChanged(bool running) => LayoutEpoch.Bump();
}
