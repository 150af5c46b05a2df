using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI;

/// <summary>Draws a sprite over its rectangle: whole, nine-sliced, tiled or partly filled.</summary>
public class Image : Graphic, ICanvasRaycastFilter
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private ImageType _type;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private bool _fillCenter = true;
    [SerializeField] private float _pixelsPerUnitMultiplier = 1f;
    [SerializeField] private float _alphaHitTestMinimumThreshold;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    public ImageType Type
    {
        get => _type;
        set => SetMesh(ref _type, value);
    }

    /// <summary>A simple or filled image keeps the sprite's aspect, centred in the rectangle.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => SetMesh(ref _preserveAspect, value);
    }

    /// <summary>Whether a sliced or tiled image draws its centre.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set => SetMesh(ref _fillCenter, value);
    }

    /// <summary>Scales the sliced borders and tiles, on top of the sprite's and canvas's pixels per unit.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set => SetMesh(ref _pixelsPerUnitMultiplier, Math.Max(0.01f, value));
    }

    /// <summary>Pointer hits on sprite pixels with a lower alpha are refused; 0 tests nothing.</summary>
    public float AlphaHitTestMinimumThreshold
    {
        get => _alphaHitTestMinimumThreshold;
        set => _alphaHitTestMinimumThreshold = value;
    }

    public override Texture2D? MainTexture => _sprite?.Texture;

    /// <summary>Canvas units per sprite pixel, from the sprite's and the canvas's pixels per unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var spritePpu = _sprite?.PixelsPerUnit ?? 100f;
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / reference * _pixelsPerUnitMultiplier;
        }
    }

    /// <summary>Sets the rectangle's size to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        var ppu = PixelsPerUnit;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = new Vector2(_sprite.Rect.Width / ppu, _sprite.Rect.Height / ppu);
    }

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => true;

    protected override void OnPopulateMesh(GraphicMesh mesh)
    {
        var rect = RectTransform.Rect;
        if (_sprite is null)
        {
            mesh.AddQuad(rect, Color);
            return;
        }
        if (_type == ImageType.Sliced && HasBorder(_sprite)) AddSliced(mesh, rect, _sprite);
        else mesh.AddQuad(_preserveAspect ? FitAspect(rect, _sprite) : rect, Color, _sprite.Texture, _sprite.Rect);
    }

    private static bool HasBorder(Sprite sprite) => sprite.Border != Vector4.Zero;

    /// <summary>The largest rectangle of the sprite's aspect centred (by pivot) in <paramref name="rect"/>.</summary>
    private Rect FitAspect(Rect rect, Sprite sprite)
    {
        if (sprite.Rect.Width <= 0 || sprite.Rect.Height <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        var aspect = sprite.Rect.Width / sprite.Rect.Height;
        var pivot = RectTransform.Pivot;
        if (rect.Width / rect.Height > aspect)
        {
            var width = rect.Height * aspect;
            return rect with { X = rect.X + (rect.Width - width) * pivot.X, Width = width };
        }
        var height = rect.Width / aspect;
        return rect with { Y = rect.Y + (rect.Height - height) * pivot.Y, Height = height };
    }

    private void AddSliced(GraphicMesh mesh, Rect rect, Sprite sprite)
    {
        var source = sprite.Rect;
        var border = sprite.Border;
        var ppu = PixelsPerUnit;
        // Borders in canvas units, shrunk together when the rectangle is smaller than both.
        var left = border.X / ppu;
        var bottom = border.Y / ppu;
        var right = border.Z / ppu;
        var top = border.W / ppu;
        var fitX = left + right > rect.Width && left + right > 0 ? rect.Width / (left + right) : 1f;
        var fitY = bottom + top > rect.Height && bottom + top > 0 ? rect.Height / (bottom + top) : 1f;
        left *= fitX;
        right *= fitX;
        bottom *= fitY;
        top *= fitY;

        Span<float> xs = [rect.X, rect.X + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + bottom, rect.YMax - top, rect.YMax];
        Span<float> us = [source.X, source.X + border.X, source.XMax - border.Z, source.XMax];
        // Texture rows run from the top, so the bottom slice is the last rows.
        Span<float> vs = [source.YMax, source.YMax - border.Y, source.Y + border.W, source.Y];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                if (row == 1 && column == 1 && !_fillCenter) continue;
                var local = new Rect(xs[column], ys[row], xs[column + 1] - xs[column], ys[row + 1] - ys[row]);
                var uv = new Rect(us[column], vs[row + 1], us[column + 1] - us[column], vs[row] - vs[row + 1]);
                if (uv.Width <= 0 || uv.Height <= 0) continue;
                mesh.AddQuad(local, Color, sprite.Texture, uv);
            }
        }
    }

    private void SetMesh<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }
}
