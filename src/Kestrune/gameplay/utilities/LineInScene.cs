using System.Numerics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>A layout marker: a line an editing tool draws; in the game it only carries its data.</summary>
public sealed class LineInScene : Behaviour
{
    public bool show = true;
    public float length = 1f;
    public Color color = new(0f, 1f, 1f);
    public Vector3 offset;
    public float angle;
}
