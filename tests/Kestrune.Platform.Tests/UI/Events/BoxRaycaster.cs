using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Platform.Tests.UI.Events;

/// <summary>A screen rectangle (y up) that the box raycaster hits, with its draw depth.</summary>
public sealed class BoxTarget : Behaviour
{
    public Rect Area { get; set; }

    public int Depth { get; set; }
}

/// <summary>A raycaster over every enabled box target: the event system's rules without a canvas.</summary>
public sealed class BoxRaycaster : BaseRaycaster
{
    public static List<BoxTarget> Targets { get; } = [];

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        foreach (var box in Targets)
        {
            if (!box.IsAlive || !box.IsActiveAndEnabled || !box.Area.Contains(eventData.Position)) continue;
            resultAppendList.Add(new RaycastResult { SceneObject = box.SceneObject, Module = this, Depth = box.Depth, Index = resultAppendList.Count });
        }
    }
}
