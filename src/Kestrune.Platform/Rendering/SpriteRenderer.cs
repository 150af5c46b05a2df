using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.Rendering;

/// <summary>
/// Draws a sprite at its object's position, turned and scaled with the object. In
/// <see cref="SpriteDrawMode.Sliced"/> and <see cref="SpriteDrawMode.Tiled"/> modes it covers
/// <see cref="Size"/> (the sprite's own size when none is set) by the sprite's border or by repeats.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _flipX;
    [SerializeField] private bool _flipY;
    [SerializeField] private SpriteDrawMode _drawMode;
    [SerializeField] private Vector2? _size;
    private List<SpritePiece> _pieces = [];

    public Sprite? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public bool FlipX
    {
        get => _flipX;
        set => _flipX = value;
    }

    public bool FlipY
    {
        get => _flipY;
        set => _flipY = value;
    }

    public SpriteDrawMode DrawMode
    {
        get => _drawMode;
        set => _drawMode = value;
    }

    /// <summary>The drawn size in world units before the object's scale when set; otherwise the sprite's own size.</summary>
    public Vector2? Size
    {
        get => _size;
        set => _size = value;
    }

    /// <summary>The size drawn, in world units before the object's scale.</summary>
    public Vector2 DrawnSize => _size ?? _sprite?.WorldSize ?? Vector2.One;

    /// <summary>The world box around what is drawn.</summary>
    public Bounds Bounds
    {
        get
        {
            var (center, size, angle) = Placement();
            var (sin, cos) = MathF.SinCos(angle * (MathF.PI / 180f));
            var half = new Vector2(MathF.Abs(size.X * cos) + MathF.Abs(size.Y * sin), MathF.Abs(size.X * sin) + MathF.Abs(size.Y * cos)) * 0.5f;
            return new Bounds(new Vector3(center, Transform.Position.Z), new Vector3(half, 0f));
        }
    }

    protected internal override void Render(RenderList list)
    {
        var (center, size, angle) = Placement();
        var sprite = _sprite;
        if (sprite is not null && _drawMode != SpriteDrawMode.Simple && (_drawMode == SpriteDrawMode.Tiled || sprite.Border != Vector4.Zero))
        {
            RenderPieces(list, sprite, center, size, angle);
            return;
        }
        list.Add(Item(center, size, angle, sprite?.Rect ?? default));
    }

    /// <summary>The drawn rectangle's world centre, its scaled size and its rotation in degrees.</summary>
    private (Vector2 Center, Vector2 Size, float Angle) Placement()
    {
        var position = Transform.Position;
        var scale = Transform.LossyScale;
        var baseSize = DrawnSize;
        var size = new Vector2(baseSize.X * MathF.Abs(scale.X), baseSize.Y * MathF.Abs(scale.Y));
        // Most sprites never turn: an unrotated one skips the Euler decomposition.
        var rotation = Transform.Rotation;
        var angle = rotation.IsIdentity ? 0f : Objects.EulerMath.FromQuaternion(rotation).Z;
        var pivot = _sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        // The position is the pivot; the list wants the quad's centre.
        var offset = Turn(new Vector2((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y), angle);
        return (new Vector2(position.X, position.Y) + offset, size, angle);
    }

    private void RenderPieces(RenderList list, Sprite sprite, Vector2 center, Vector2 size, float angle)
    {
        // Pieces are laid out around the centre in units of the scaled size, then turned with the object.
        var scaleX = size.X / MathF.Max(DrawnSize.X, 1e-6f);
        var scaleY = size.Y / MathF.Max(DrawnSize.Y, 1e-6f);
        var unscaled = new Rect(-DrawnSize.X * 0.5f, -DrawnSize.Y * 0.5f, DrawnSize.X, DrawnSize.Y);
        _pieces.Clear();
        if (_drawMode == SpriteDrawMode.Sliced) SpriteSlices.Sliced(unscaled, sprite, sprite.PixelsPerUnit, fillCenter: true, _pieces);
        else SpriteSlices.Tiled(unscaled, sprite, sprite.PixelsPerUnit, _pieces);
        foreach (var piece in _pieces)
        {
            var local = piece.Local.Center * new Vector2(scaleX, scaleY);
            if (MirroredX) local.X = -local.X;
            if (MirroredY) local.Y = -local.Y;
            var pieceSize = piece.Local.Size * new Vector2(scaleX, scaleY);
            list.Add(Item(center + Turn(local, angle), pieceSize, angle, piece.Source));
        }
        _pieces.Clear();
    }

    private RenderItem Item(Vector2 center, Vector2 size, float angle, Rect source) => new()
    {
        Kind = RenderItemKind.Quad,
        Position = center,
        Size = size,
        Rotation = angle,
        Texture = _sprite?.Texture,
        Source = source,
        FlipX = MirroredX,
        FlipY = MirroredY,
        Color = _color,
        SortingLayer = SortingLayer,
        Order = SortingOrder,
        Owner = Name,
    };

    /// <summary>A negative scale mirrors the sprite like a flip; both together cancel.</summary>
    private bool MirroredX => _flipX ^ (Transform.LossyScale.X < 0f);

    private bool MirroredY => _flipY ^ (Transform.LossyScale.Y < 0f);

    private static Vector2 Turn(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    protected internal override void OnCloned(Objects.Component original) => _pieces = [];
}
