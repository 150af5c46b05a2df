using Kestrune.Platform.Content.Serialization;
using System.Numerics;
using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.Rendering;

/// <summary>
/// A polyline of world points (or points local to the object when <see cref="UseWorldSpace"/> is
/// off), drawn as one quad per segment whose width moves from <see cref="StartWidth"/> to
/// <see cref="EndWidth"/> along the line.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = [];
    private Vertex2D[] _vertices = [];

    [SerializeField] private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    [SerializeField] private float _startWidth = 0.1f;

    public float StartWidth
    {
        get => _startWidth;
        set => _startWidth = value;
    }

    [SerializeField] private float _endWidth = 0.1f;

    public float EndWidth
    {
        get => _endWidth;
        set => _endWidth = value;
    }

    [SerializeField] private bool _useWorldSpace = true;

    public bool UseWorldSpace
    {
        get => _useWorldSpace;
        set => _useWorldSpace = value;
    }

    /// <summary>Joins the last point back to the first.</summary>
    [SerializeField] private bool _loop;

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    public int PositionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Length) throw new ArgumentOutOfRangeException(nameof(index), $"The line has {_positions.Length} points.");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(Vector3[] positions) => _positions = positions is null ? [] : (Vector3[])positions.Clone();

    protected internal override void Render(RenderList list)
    {
        var points = _positions.Length;
        var segments = Loop && points > 2 ? points : points - 1;
        if (segments < 1) return;
        var needed = segments * 6;
        if (_vertices.Length != needed) _vertices = new Vertex2D[needed];
        for (var s = 0; s < segments; s++)
        {
            var a = Point(s);
            var b = Point((s + 1) % points);
            var along = Vector2.Normalize(b - a);
            if (!float.IsFinite(along.X)) along = Vector2.UnitX;
            var normal = new Vector2(-along.Y, along.X);
            var na = normal * (Width(s, segments) * 0.5f);
            var nb = normal * (Width(s + 1, segments) * 0.5f);
            var v = s * 6;
            _vertices[v] = new Vertex2D(a + na, default);
            _vertices[v + 1] = new Vertex2D(a - na, default);
            _vertices[v + 2] = new Vertex2D(b - nb, default);
            _vertices[v + 3] = new Vertex2D(a + na, default);
            _vertices[v + 4] = new Vertex2D(b - nb, default);
            _vertices[v + 5] = new Vertex2D(b + nb, default);
        }
        list.Add(new RenderItem
        {
            Kind = RenderItemKind.Triangles,
            Vertices = _vertices,
            Color = Color,
            SortingLayer = SortingLayer,
            Order = SortingOrder,
            Owner = Name,
        });
    }

    private Vector2 Point(int index)
    {
        var p = UseWorldSpace ? _positions[index] : Transform.TransformPoint(_positions[index]);
        return new Vector2(p.X, p.Y);
    }

    private float Width(int point, int segments) => StartWidth + (EndWidth - StartWidth) * point / segments;

    protected internal override void OnCloned(Objects.Component original)
    {
        _positions = (Vector3[])_positions.Clone();
        _vertices = [];
    }
}
