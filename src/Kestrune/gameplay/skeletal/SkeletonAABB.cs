using System.Numerics;
using Kestrune.Platform.Skeletal;

namespace Framework;

/// <summary>
/// Publishes the skeleton mesh's bounding box each logic frame, as the shader value "_SkeletonAABB"
/// (min x, min y, max x, max y in local space), and answers its corners in local and world space.
/// </summary>
public sealed partial class SkeletonAABB : GameLogic, ILogicStart, ILogicUpdate
{
    public const string PropertyName = "_SkeletonAABB";

    private Vector2 _min;
    private Vector2 _max;
    private SkeletonRenderer? _meshFilter;
    private Matrix4x4 _objectToWorld = Matrix4x4.Identity;
    private SkeletonRenderer? _renderer;
    private Dictionary<string, Vector4>? _mpb;
    private readonly List<Vector3> _verticesCache = [];

    protected override string GlobalClockKey => "Root";

    public Vector2 LocalMin => _min;

    public Vector2 LocalMax => _max;

    public Vector2 Min => ToWorld(_min);

    public Vector2 Max => ToWorld(_max);

    /// <summary>The property block handed to the renderer: "_SkeletonAABB" and its value.</summary>
    public IReadOnlyDictionary<string, Vector4>? PropertyBlock => _mpb;

    public void OnLogicStart()
    {
        _meshFilter = GetComponent<SkeletonRenderer>();
        _renderer = _meshFilter;
        _mpb = new Dictionary<string, Vector4>(StringComparer.Ordinal);
    }

    public void OnLogicUpdate()
    {
        if (_meshFilter is null) OnLogicStart();
        _verticesCache.Clear();
        if (_meshFilter is not null) _verticesCache.AddRange(_meshFilter.MeshVertices);
        var b = Bounds.Default;
        foreach (var v in _verticesCache) b = b.Union(v);
        _min = b.MinPoint;
        _max = b.MaxPoint;
        _objectToWorld = Transform.LocalToWorldMatrix;
        if (_mpb is not null && _renderer is not null) _mpb[PropertyName] = new Vector4(_min.X, _min.Y, _max.X, _max.Y);
    }

    private Vector2 ToWorld(Vector2 local)
    {
        var p = Vector4.Transform(new Vector4(local.X, local.Y, 0, 1), _objectToWorld);
        return new Vector2(p.X / p.W, p.Y / p.W);
    }
}
