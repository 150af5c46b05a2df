using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>A layout marker: a labelled box an editing tool draws; in the game it only carries its data.</summary>
public sealed class PlaneGizmosInScene : Behaviour
{
    [SerializeField] private bool _show = true;
    [SerializeField] private string property = "";
    [SerializeField] private Vector2 _size = new(20f, 10f);
    [SerializeField] private Color _color = new(0f, 1f, 1f);
    [SerializeField] private float _alpha = 0.2f;

    public bool Show => _show;

    /// <summary>The label, the object's name when none is set.</summary>
    public string Label => string.IsNullOrEmpty(property) ? Name : property;

    public Vector2 Size => _size;

    public Color Color => _color.WithAlpha(_alpha);
}
