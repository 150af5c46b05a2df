using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI;

/// <summary>Draws a texture (not a sprite) over its rectangle, showing the part given by a UV rectangle.</summary>
public class RawImage : MaskableGraphic
{
    [SerializeField] private Texture2D? _texture;
    [SerializeField] private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            if (_texture == value) return;
            _texture = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The part of the texture shown, in fractions of its size from the bottom left; beyond 0..1 a repeating texture tiles.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture2D? MainTexture => _texture;

    /// <summary>Sizes the rectangle to the texture's pixels times the UV rectangle.</summary>
    public void SetNativeSize()
    {
        if (_texture is null) return;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = new System.Numerics.Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(GraphicMesh mesh)
    {
        var rect = RectTransform.Rect;
        if (_texture is null)
        {
            mesh.AddQuad(rect, Color);
            return;
        }
        // UVs run up from the bottom; texture rows run down from the top.
        var w = _texture.Width;
        var h = _texture.Height;
        var source = new Rect(_uvRect.X * w, (1 - _uvRect.YMax) * h, _uvRect.Width * w, _uvRect.Height * h);
        mesh.AddQuad(rect, Color, _texture, source);
    }
}
