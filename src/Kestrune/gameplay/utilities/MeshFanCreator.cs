using System.Numerics;
using Kestrune.Platform.Content;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;

namespace Framework;

/// <summary>
/// Draws a fan-shaped sector (an aim or sight area) centred on the local up axis, unscaled by its
/// parents, behind everything of the "Sandbox" layer. The mesh is rebuilt only when the radius or
/// angle moves by more than their precision or the segment count changes.
/// </summary>
public sealed partial class MeshFanCreator : BaseBehaviour
{
    private SectorMeshCreator _creator = new();
    private MeshFilter? _meshFilter;
    private MeshRenderer? _meshRenderer;
    [SerializeField] public float Radius = 2f;
    [SerializeField] public float AngleDegree = 100f;
    [SerializeField] public int Segments = 36;
    [SerializeField] public int AngleDegreePrecision = 1000;
    [SerializeField] public int RadiusPrecision = 1000;
    [SerializeField] public Color Color = new(0.5f, 0.5f, 0.5f, 0.5f);

    /// <summary>The mesh cache, for the scripts that read the fan.</summary>
    public SectorMeshCreator Creator => _creator;

    protected override void Awake()
    {
        var world = Transform.LossyScale;
        Transform.LocalScale = new Vector3(1f / world.X, 1f / world.Y, 1f / world.Z);
        _meshFilter = GetComponent<MeshFilter>();
        _meshRenderer = GetComponent<MeshRenderer>();
        if (_meshRenderer is null) return;
        _meshRenderer.Material = new Material { Name = "fan", Shader = "Sprites/Default" };
        _meshRenderer.Color = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        _meshRenderer.SortingLayerName = "Sandbox";
        _meshRenderer.SortingOrder = -999999;
    }

    protected override void Update()
    {
        if (_meshFilter is not null) _meshFilter.Mesh = _creator.CreateMesh(Radius, AngleDegree, Segments, AngleDegreePrecision, RadiusPrecision);
        if (_meshRenderer is not null) _meshRenderer.Color = Color;
    }

    protected override void OnDestroy() => _creator.Release();

    // A copy builds its own meshes: sharing the cache would let one copy release the other's mesh.
    protected override void OnCloned(Kestrune.Platform.Objects.Component original) => _creator = new SectorMeshCreator();
}
