using System.Numerics;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.UI.Events;

/// <summary>
/// One object a raycaster found under a pointer, with what the event system sorts hits by: the
/// raycaster's priorities, sorting layer and order, depth (draw order, higher is nearer) and distance.
/// </summary>
public struct RaycastResult
{
    public SceneObject? SceneObject { get; set; }

    public BaseRaycaster? Module { get; set; }

    public float Distance { get; set; }

    /// <summary>The hit's position in the raycaster's own results, the last tie-break.</summary>
    public float Index { get; set; }

    public int Depth { get; set; }

    public int SortingLayer { get; set; }

    public int SortingOrder { get; set; }

    public Vector3 WorldPosition { get; set; }

    public Vector3 WorldNormal { get; set; }

    public Vector2 ScreenPosition { get; set; }

    public int DisplayIndex { get; set; }

    /// <summary>A hit on a live object, found by a raycaster.</summary>
    public readonly bool IsValid => Module is not null && SceneObject is not null && SceneObject.IsAlive;

    public void Clear() => this = default;

    public override readonly string ToString() =>
        SceneObject is null ? "(no hit)" : $"{SceneObject.Name} (depth {Depth}, order {SortingOrder}, distance {Distance})";
}
