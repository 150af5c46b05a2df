using System.Numerics;
using Kestrune.Platform.Content;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Framework;

/// <summary>A layout plane: its renderer follows the component's enable state; in the game its mesh stays empty.</summary>
public sealed class PlaneInScene : Behaviour
{
    private Mesh? _mesh;
    private MeshRenderer? _renderer;
    [SerializeField] private Color color = new(0f, 1f, 1f, 0.2f);
    [SerializeField] private Vector2 offset = Vector2.Zero;
    [SerializeField] private Material? shader = null;
    [SerializeField] private Vector2 size = new(100f, 100f);

    public Color Color => color;

    public Vector2 Offset => offset;

    public Vector2 Size => size;

    protected override void Awake()
    {
        _renderer = GetComponent<MeshRenderer>();
        shader = new Material { Name = "plane", Shader = "Sprites/Default" };
        if (_renderer is not null) _renderer.Material = shader;
        _mesh = new Mesh { Name = "plane" };
        if (GetComponent<MeshFilter>() is { } filter) filter.Mesh = _mesh;
    }

    protected override void OnEnable()
    {
        if (_renderer is not null) _renderer.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (_renderer is { IsAlive: true }) _renderer.Enabled = false;
    }

    protected override void OnDestroy() => _mesh?.Release();
}
