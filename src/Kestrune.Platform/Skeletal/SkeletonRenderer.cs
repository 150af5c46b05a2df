using System.Numerics;
using Kestrune.Platform.Content;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Skeletal;

/// <summary>
/// Draws a skeleton on its object: each shown region becomes two triangles, gathered into one triangles item per
/// atlas texture in slot order, placed by the object's transform. The mesh's local vertices stay readable in
/// <see cref="MeshVertices"/> (bounds followers read them).
/// </summary>
public class SkeletonRenderer : Renderer
{
    private readonly List<Vector3> _meshVertices = [];
    private readonly Dictionary<Texture2D, List<Vertex2D>> _batches = [];
    private readonly List<Texture2D> _batchOrder = [];
    private SkeletonData? _data;

    /// <summary>The skeleton drawn; setting new data makes a new skeleton in its setup pose.</summary>
    public SkeletonData? SkeletonData
    {
        get => _data;
        set
        {
            _data = value;
            Skeleton = value is null ? null : new Skeleton(value);
            OnSkeletonChanged();
        }
    }

    public Skeleton? Skeleton { get; private set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Materials drawn in place of others (drawn material → replacement).</summary>
    public Dictionary<Material, Material> CustomMaterialOverride { get; } = [];

    /// <summary>The last drawn mesh's vertices in the object's local space, six per shown region.</summary>
    public IReadOnlyList<Vector3> MeshVertices => _meshVertices;

    /// <summary>Lets a subclass set up what depends on the skeleton (an animation state).</summary>
    protected virtual void OnSkeletonChanged()
    {
    }

    protected internal override void Render(RenderList list)
    {
        _meshVertices.Clear();
        var skeleton = Skeleton;
        if (skeleton is null) return;
        foreach (var batch in _batches.Values) batch.Clear();
        _batchOrder.Clear();
        var matrix = Transform.LocalToWorldMatrix;
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var slot in skeleton.Slots)
        {
            if (slot.Attachment is not RegionAttachment { Region: { } region } attachment) continue;
            attachment.ComputeWorldVertices(slot.Bone, corners);
            var texture = region.Page.Texture;
            if (!_batches.TryGetValue(texture, out var batch)) _batches[texture] = batch = [];
            if (batch.Count == 0) _batchOrder.Add(texture);
            var r = region.Rect;
            Span<Vector2> uv = [new(r.X, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.Y), new(r.X, r.Y)];
            foreach (var i in (ReadOnlySpan<int>)[0, 1, 2, 0, 2, 3])
            {
                var local = new Vector3(corners[i], 0);
                _meshVertices.Add(local);
                var world = Vector3.Transform(local, matrix);
                batch.Add(new Vertex2D(new Vector2(world.X, world.Y), uv[i]));
            }
        }
        foreach (var texture in _batchOrder)
        {
            list.Add(new RenderItem
            {
                Kind = RenderItemKind.Triangles,
                Vertices = _batches[texture].ToArray(),
                Texture = texture,
                Color = Color,
                SortingLayer = SortingLayer,
                Order = SortingOrder,
                Owner = Name,
            });
        }
    }
}
