using Kestrune.Platform.Content.Serialization;
using System.Numerics;
using Kestrune.Platform.Content;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Rendering;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on its object, placed by the object's transform,
/// in <see cref="Color"/>. It keeps a drawn copy of the mesh (its triangles unrolled) that it
/// rebuilds only when the mesh changes; the copy is let go as soon as the filter's mesh is
/// replaced or released and when the renderer is destroyed.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? _drawnMesh;
    private int _drawnVersion = -1;
    private Vector3[] _local = [];
    private Vertex2D[] _world = [];

    [SerializeField] private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The material the renderer draws with (<see cref="Renderer.SharedMaterial"/>); only its shader name is read.</summary>
    public Material? Material
    {
        get => SharedMaterial;
        set => SharedMaterial = value;
    }

    /// <summary>True while the renderer holds a drawn copy of a mesh.</summary>
    public bool HasDrawnMesh => _drawnMesh is not null;

    protected internal override void Render(RenderList list)
    {
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        if (mesh is null || mesh.IsReleased)
        {
            ReleaseDrawnMesh();
            return;
        }
        if (!ReferenceEquals(mesh, _drawnMesh) || mesh.Version != _drawnVersion) Rebuild(mesh);
        if (_local.Length < 3) return;
        var matrix = Transform.LocalToWorldMatrix;
        for (var i = 0; i < _local.Length; i++)
        {
            var p = Vector3.Transform(_local[i], matrix);
            _world[i] = _world[i] with { Position = new Vector2(p.X, p.Y) };
        }
        list.Add(new RenderItem
        {
            Kind = RenderItemKind.Triangles,
            Vertices = _world,
            Color = Color,
            SortingLayer = SortingLayer,
            Order = SortingOrder,
            Owner = Name,
        });
    }

    protected internal override void OnDestroy() => ReleaseDrawnMesh();

    protected internal override void OnCloned(Component original)
    {
        _drawnMesh = null;
        _drawnVersion = -1;
        _local = [];
        _world = [];
    }

    private void Rebuild(Mesh mesh)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var uv = mesh.Uv;
        var count = triangles.Length - triangles.Length % 3;
        for (var i = 0; i < count; i++)
        {
            // A bad index would fault the whole frame's drawing; such a mesh draws nothing instead.
            if ((uint)triangles[i] >= (uint)vertices.Length) { count = 0; break; }
        }
        _local = new Vector3[count];
        _world = new Vertex2D[count];
        for (var i = 0; i < count; i++)
        {
            var index = triangles[i];
            _local[i] = vertices[index];
            _world[i] = new Vertex2D(default, index < uv.Length ? uv[index] : default);
        }
        _drawnMesh = mesh;
        _drawnVersion = mesh.Version;
    }

    private void ReleaseDrawnMesh()
    {
        _drawnMesh = null;
        _drawnVersion = -1;
        _local = [];
        _world = [];
    }
}
