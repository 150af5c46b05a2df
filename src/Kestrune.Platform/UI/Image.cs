using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI;

/// <summary>Draws a sprite over its rectangle: whole, nine-sliced, tiled or partly filled.</summary>
public class Image : MaskableGraphic, ICanvasRaycastFilter, ILayoutElement
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private ImageType _type;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private bool _fillCenter = true;
    [SerializeField] private float _pixelsPerUnitMultiplier = 1f;
    [SerializeField] private float _alphaHitTestMinimumThreshold;
    [SerializeField] private FillMethod _fillMethod = FillMethod.Radial360;
    [SerializeField] private int _fillOrigin;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private bool _fillClockwise = true;

    /// <summary>More tiles than this grow to fit, so a huge rectangle cannot flood the batch.</summary>
    internal const int MaximumTiles = SpriteSlices.MaximumTiles;

    private List<SpritePiece> _pieces = [];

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

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => SetMesh(ref _fillMethod, value);
    }

    /// <summary>Where the fill starts; what 0–3 mean depends on <see cref="FillMethod"/>.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => SetMesh(ref _fillOrigin, value);
    }

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => SetMesh(ref _fillAmount, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set => SetMesh(ref _fillClockwise, value);
    }

    /// <summary>Pointer hits on sprite pixels with a lower alpha are refused; 0 tests nothing.</summary>
    public float AlphaHitTestMinimumThreshold
    {
        get => _alphaHitTestMinimumThreshold;
        set => _alphaHitTestMinimumThreshold = value;
    }

    public override Texture2D? MainTexture => _sprite?.Texture;

    /// <summary>A sliced or tiled image needs at least its borders.</summary>
    public float MinWidth => _sprite is not null && _type is ImageType.Sliced or ImageType.Tiled ? (_sprite.Border.X + _sprite.Border.Z) / PixelsPerUnit : 0;

    public float MinHeight => _sprite is not null && _type is ImageType.Sliced or ImageType.Tiled ? (_sprite.Border.Y + _sprite.Border.W) / PixelsPerUnit : 0;

    /// <summary>The sprite's size in canvas units.</summary>
    public float PreferredWidth => _sprite is null ? 0 : _sprite.Rect.Width / PixelsPerUnit;

    public float PreferredHeight => _sprite is null ? 0 : _sprite.Rect.Height / PixelsPerUnit;

    public float FlexibleWidth => -1;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    /// <summary>Canvas units per sprite pixel, from the sprite's and the canvas's pixels per unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var spritePpu = _sprite?.PixelsPerUnit ?? 100f;
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            // Templates set the fields directly; a zero or broken setting must not divide borders by zero.
            var ppu = spritePpu / reference * _pixelsPerUnitMultiplier;
            return float.IsFinite(ppu) && ppu > 0 ? ppu : 1f;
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

    /// <summary>
    /// With a hit-test threshold, refuses points over sprite pixels whose alpha is below it; the default
    /// accepts every point of the rectangle.
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (_alphaHitTestMinimumThreshold <= 0 || _sprite is null) return true;
        if (_alphaHitTestMinimumThreshold > 1) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local)) return false;
        var rect = RectTransform.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return false;
        var source = _sprite.Rect;
        var x = (int)(source.X + (local.X - rect.X) / rect.Width * source.Width);
        var y = (int)(source.YMax - (local.Y - rect.Y) / rect.Height * source.Height);
        var texture = _sprite.Texture;
        if (x < 0 || y < 0 || x >= texture.Width || y >= texture.Height) return false;
        return texture.GetPixel(x, y).A / 255f >= _alphaHitTestMinimumThreshold;
    }

    protected override void OnPopulateMesh(GraphicMesh mesh)
    {
        var rect = RectTransform.Rect;
        if (_sprite is null)
        {
            // Without a sprite the rectangle is plain colour; a fill still cuts it.
            if (_type == ImageType.Filled) AddFilled(mesh, rect, default, null);
            else mesh.AddQuad(rect, Color);
            return;
        }
        var source = OffsetByMaterial(_sprite.Rect, _sprite.Texture);
        switch (_type)
        {
            case ImageType.Sliced when HasBorder(_sprite):
                AddSliced(mesh, rect, _sprite);
                break;
            case ImageType.Tiled:
                AddTiled(mesh, rect, _sprite);
                break;
            case ImageType.Filled:
                AddFilled(mesh, _preserveAspect ? FitAspect(rect, _sprite) : rect, source, _sprite.Texture);
                break;
            default:
                mesh.AddQuad(_preserveAspect ? FitAspect(rect, _sprite) : rect, Color, _sprite.Texture, source);
                break;
        }
    }

    private void AddFilled(GraphicMesh mesh, Rect rect, Rect source, Texture2D? texture)
    {
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                if (_fillAmount >= 1f) mesh.AddQuad(rect, Color, texture, source);
                else ImageFill.Linear(mesh, rect, source, _fillMethod == FillMethod.Vertical, _fillOrigin, _fillAmount, Color, texture);
                break;
            default:
                if (_fillAmount >= 1f) mesh.AddQuad(rect, Color, texture, source);
                else ImageFill.Radial(mesh, rect, source, _fillMethod, _fillOrigin, _fillAmount, _fillClockwise, Color, texture);
                break;
        }
    }

    private void AddTiled(GraphicMesh mesh, Rect rect, Sprite sprite)
    {
        _pieces.Clear();
        SpriteSlices.Tiled(rect, sprite, PixelsPerUnit, _pieces);
        AddPieces(mesh, sprite);
    }

    private void AddPieces(GraphicMesh mesh, Sprite sprite)
    {
        foreach (var piece in _pieces) mesh.AddQuad(piece.Local, Color, sprite.Texture, piece.Source);
        _pieces.Clear();
    }

    /// <summary>The material's main-texture offset and scale move the region shown, in texture sizes.</summary>
    private Rect OffsetByMaterial(Rect source, Texture2D texture)
    {
        if (Material is not { } material) return source;
        var offset = material.MainTextureOffset;
        var scale = material.MainTextureScale;
        if (offset == Vector2.Zero && scale == Vector2.One) return source;
        // Offsets run up from the bottom; texture rows run down.
        return new Rect(source.X + offset.X * texture.Width, source.Y - offset.Y * texture.Height, source.Width * scale.X, source.Height * scale.Y);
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
        _pieces.Clear();
        SpriteSlices.Sliced(rect, sprite, PixelsPerUnit, _fillCenter, _pieces);
        AddPieces(mesh, sprite);
    }

    private void SetMesh<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }
}
