using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>
/// A layout marker: a labelled rectangle of a given size, turned clockwise by its angle, with the
/// named corner at the position plus the offset. An editing tool draws it; the game only keeps it.
/// </summary>
public sealed partial class Ruler : Behaviour
{
    [SerializeField] private bool _show = true;
    [SerializeField] private string _property = "";
    [SerializeField] private AncorEnum _ancor = AncorEnum.BottomLeft;
    [SerializeField] private Vector2 _size = new(20f, 10f);
    [SerializeField] private Vector3 _offset = Vector3.Zero;
    [SerializeField] private float _angle = 0f;
    [SerializeField] private Color _color = new(0f, 1f, 1f);
    [SerializeField] private float _alpha = 0.5f;

    public bool Show => _show;

    public Color Color => _color.WithAlpha(_alpha);

    /// <summary>The label and the size, as the editing tool writes them.</summary>
    public string Label => (string.IsNullOrEmpty(_property) ? Name : _property) + _size;

    /// <summary>The corners top-left, top-right, bottom-right, bottom-left, in world space.</summary>
    public Vector3[] Corners()
    {
        var w = _size.X;
        var h = _size.Y;
        var origin = _ancor switch
        {
            AncorEnum.TopLeft => new Vector2(0f, -h),
            AncorEnum.TopRight => new Vector2(-w, -h),
            AncorEnum.BottomLeft => Vector2.Zero,
            AncorEnum.BottomRight => new Vector2(-w, 0f),
            _ => new Vector2(-w / 2f, -h / 2f),
        };
        ReadOnlySpan<Vector2> local = [new(0f, h), new(w, h), new(w, 0f), Vector2.Zero];
        var (sin, cos) = MathF.SinCos(_angle * (MathF.PI / 180f));
        var at = Transform.Position + _offset;
        var corners = new Vector3[4];
        for (var i = 0; i < 4; i++)
        {
            var p = local[i] + origin;
            corners[i] = at + new Vector3(p.X * cos + p.Y * sin, p.Y * cos - p.X * sin, 0f);
        }
        return corners;
    }
}
