using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI;

/// <summary>Draws a copy of its graphic's mesh behind it, offset and in the effect colour.</summary>
public class Shadow : UIComponent, IMeshModifier
{
    [SerializeField] private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    [SerializeField] private Vector2 _effectDistance = new(1f, -1f);
    [SerializeField] private bool _useGraphicAlpha = true;

    public Color EffectColor
    {
        get => _effectColor;
        set => Set(ref _effectColor, value);
    }

    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set => Set(ref _effectDistance, value);
    }

    /// <summary>Multiplies the effect's alpha by each vertex's own alpha.</summary>
    public bool UseGraphicAlpha
    {
        get => _useGraphicAlpha;
        set => Set(ref _useGraphicAlpha, value);
    }

    public virtual void ModifyMesh(GraphicMesh mesh)
    {
        if (!IsActiveAndEnabled) return;
        var original = mesh.Count;
        AddCopy(mesh, original, _effectDistance);
        mesh.MoveToBack(original, mesh.Count - original);
    }

    /// <summary>Appends a copy of the first <paramref name="count"/> items, offset and recoloured.</summary>
    protected void AddCopy(GraphicMesh mesh, int count, Vector2 offset)
    {
        var items = mesh.Items;
        for (var i = 0; i < count; i++)
        {
            var item = items[i];
            var alpha = _useGraphicAlpha ? item.Color.A * _effectColor.A : _effectColor.A;
            items.Add(item with
            {
                Position = item.Position + offset,
                Vertices = Offset(item.Vertices, offset),
                Color = _effectColor with { A = alpha },
            });
        }
    }

    private static Vertex2D[]? Offset(Vertex2D[]? vertices, Vector2 offset)
    {
        if (vertices is null) return null;
        var copy = new Vertex2D[vertices.Length];
        for (var i = 0; i < copy.Length; i++) copy[i] = vertices[i] with { Position = vertices[i].Position + offset };
        return copy;
    }

    private protected override void OnRunningChanged(bool running) => GetComponent<Graphic>()?.SetVerticesDirty();

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        GetComponent<Graphic>()?.SetVerticesDirty();
    }
}
