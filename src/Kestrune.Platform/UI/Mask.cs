using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI;

/// <summary>
/// Clips the graphics below it to its rectangle and refuses pointer hits outside it. Its own graphic
/// draws only while <see cref="ShowMaskGraphic"/> is set. The clip is the rectangle's screen bounds
/// (a scissor), not the shape of the graphic's sprite.
/// </summary>
public sealed class Mask : UIComponent, IClipRegion, ICanvasRaycastFilter
{
    [SerializeField] private bool _showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            if (_showMaskGraphic == value) return;
            _showMaskGraphic = value;
            LayoutEpoch.Bump();
        }
    }

    /// <summary>The graphic on the same object, whose rectangle is the mask.</summary>
    public Graphic? Graphic => GetComponent<Graphic>();

    bool IClipRegion.Clips => IsActiveAndEnabled;

    internal bool HidesOwnGraphic => IsActiveAndEnabled && !_showMaskGraphic;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    private protected override void OnRunningChanged(bool running) => LayoutEpoch.Bump();
}
