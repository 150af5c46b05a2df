using System.Numerics;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.UI.Events;

/// <summary>
/// One object a raycaster found under a pointer, with what the event system sorts hits by: the
/// raycaster's priorities, sorting layer and order, depth (draw order, higher is nearer) and distance.
/// </summary>
public struct RaycastResult
{
    public SceneObject? sceneObject { get; set; }

    public BaseRaycaster? module { get; set; }

    public float distance { get; set; }

    /// <summary>The hit's position in the raycaster's own results, the last tie-break.</summary>
    public float index { get; set; }

    public int depth { get; set; }

    public int sortingLayer { get; set; }

    public int sortingOrder { get; set; }

    public Vector3 worldPosition { get; set; }

    public Vector3 worldNormal { get; set; }

    public Vector2 screenPosition { get; set; }

    public int displayIndex { get; set; }

    /// <summary>A hit on a live object, found by a raycaster.</summary>
    public readonly bool isValid => module is not null && sceneObject is not null && sceneObject.IsAlive;

    public void Clear() => this = default;

    public override readonly string ToString() =>
        sceneObject is null ? "(no hit)" : $"{sceneObject.Name} (depth {depth}, order {sortingOrder}, distance {distance})";
}
