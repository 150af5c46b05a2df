using System.Numerics;

namespace Kestrune.Platform.Rendering;

/// <summary>
/// Triangles built at run time: positions in the object's local space, three indices per
/// triangle, one texture coordinate per vertex. A released mesh keeps no data and draws nothing;
/// whoever builds meshes repeatedly releases the ones it replaces.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private Vector2[] _uv = [];

    public string Name { get; set; } = "";

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; Version++; }
    }

    public int[] Triangles
    {
        get => _triangles;
        set { _triangles = value ?? []; Version++; }
    }

    public Vector2[] Uv
    {
        get => _uv;
        set { _uv = value ?? []; Version++; }
    }

    public int VertexCount => _vertices.Length;

    public bool IsReleased { get; private set; }

    /// <summary>Moves on every change, so renderers know when their drawn copy is stale.</summary>
    public int Version { get; private set; }

    public void Clear()
    {
        _vertices = [];
        _triangles = [];
        _uv = [];
        Version++;
    }

    /// <summary>Frees the data; renderers drop their drawn copy of it at their next frame.</summary>
    public void Release()
    {
        if (IsReleased) return;
        Clear();
        IsReleased = true;
    }
}
