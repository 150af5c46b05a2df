using Kestrune.Platform.Content.Serialization;

namespace Kestrune.Platform.UI;

/// <summary>A graphic that masks and rect masks above it clip; images, raw images and texts are maskable.</summary>
public abstract class MaskableGraphic : Graphic
{
    [SerializeField] private bool _maskable = true;

    public bool Maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value) return;
            _maskable = value;
            MarkCanvasDirty();
        }
    }
}
