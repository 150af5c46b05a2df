using System.Numerics;
using Kestrune.Platform.Content;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Skeletal;

/// <summary>
/// Draws a skeleton on its object: each shown region becomes two triangles, gathered into one triangles item per
/// atlas texture in slot order, placed by the object's transform. The mesh's local vertices stay readable in
/// <see cref="MeshVertices"/> (bounds followers read them). Each texture's vertex array is kept and refilled
/// while the mesh keeps its size, so drawing a posed skeleton allocates nothing; an item of the last frame
/// shows this frame's pose once the skeleton has drawn again.
/// </summary>
public class SkeletonRenderer : Renderer
{
    private List<Vector3> _meshVertices = [];
    private Dictionary<Texture2D, Batch> _batches = [];
    private List<Texture2D> _batchOrder = [];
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
    public Dictionary<Material, Material> CustomMaterialOverride { get; private set; } = [];

    /// <summary>The last drawn mesh's vertices in the object's local space, six per shown region.</summary>
    public IReadOnlyList<Vector3> MeshVertices => _meshVertices;

    /// <summary>
    /// A copy poses its own skeleton from the same data, with its own overrides and mesh; the member-wise copy
    /// shared the original's skeleton and animation state, so both moved as one, the state twice a frame.
    /// </summary>
    protected internal override void OnCloned(Objects.Component original)
    {
        _meshVertices = [];
        _batches = [];
        _batchOrder = [];
        CustomMaterialOverride = new Dictionary<Material, Material>(((SkeletonRenderer)original).CustomMaterialOverride);
        SkeletonData = _data;
    }

    /// <summary>Lets a subclass set up what depends on the skeleton (an animation state).</summary>
    protected virtual void OnSkeletonChanged()
    {
    }

    protected internal override void Render(RenderList list)
    {
        _meshVertices.Clear();
        var skeleton = Skeleton;
        if (skeleton is null) return;
        foreach (var batch in _batches.Values) batch.Vertices.Clear();
        _batchOrder.Clear();
        var matrix = Transform.LocalToWorldMatrix;
        Span<Vector2> corners = stackalloc Vector2[4];
        var slots = skeleton.Slots;
        for (var s = 0; s < slots.Count; s++)
        {
            var slot = slots[s];
            if (slot.Attachment is not RegionAttachment { Region: { } region } attachment) continue;
            attachment.ComputeWorldVertices(slot.Bone, corners);
            var texture = region.Page.Texture;
            if (!_batches.TryGetValue(texture, out var batch)) _batches[texture] = batch = new Batch();
            if (batch.Vertices.Count == 0) _batchOrder.Add(texture);
            var r = region.Rect;
            Span<Vector2> uv = [new(r.X, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.Y), new(r.X, r.Y)];
            foreach (var i in (ReadOnlySpan<int>)[0, 1, 2, 0, 2, 3])
            {
                var local = new Vector3(corners[i], 0);
                _meshVertices.Add(local);
                var world = Vector3.Transform(local, matrix);
                batch.Vertices.Add(new Vertex2D(new Vector2(world.X, world.Y), uv[i]));
            }
        }
        foreach (var texture in _batchOrder)
        {
            list.Add(new RenderItem
            {
                Kind = RenderItemKind.Triangles,
                Vertices = _batches[texture].Drawn(),
                Texture = texture,
                Color = Color,
                SortingLayer = SortingLayer,
                Order = SortingOrder,
                Owner = Name,
            });
        }
    }

    /// <summary>One texture's vertices as gathered, and the array handed to the render list.</summary>
    private sealed class Batch
    {
        private Vertex2D[] _drawn = [];

        public List<Vertex2D> Vertices { get; } = [];

        public Vertex2D[] Drawn()
        {
            if (_drawn.Length != Vertices.Count) _drawn = new Vertex2D[Vertices.Count];
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Vertices).CopyTo(_drawn);
            return _drawn;
        }
    }
}
