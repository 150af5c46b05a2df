using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>A layout marker: a label and a point an editing tool draws; in the game it only carries its data.</summary>
public sealed class PropertyInScene : Behaviour
{
    public bool show = true;
    public bool showGizmos = true;
    public string property = "";
    public Color color = new(0.7f, 0.3f, 0.15f, 1f);

    /// <summary>The label, the object's name when none is set.</summary>
    public string Label => string.IsNullOrEmpty(property) ? Name : property;
}
