using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI.Events;

/// <summary>
/// Finds what lies under a pointer for the event system. Subclasses decide what they test (graphics
/// on a canvas, colliders in the world) and may filter the hits of a base raycaster they extend.
/// Enabled raycasters take part in every raycast of the event system.
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    /// <summary>Appends the hits under the pointer to the results, in any order; the event system sorts them.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera its hits are seen through, or null for screen space (an overlay canvas).</summary>
    public virtual Camera? EventCamera => null;

    /// <summary>Raycasters of a higher priority come first whatever their hits' depths; the default puts it last.</summary>
    public virtual int SortOrderPriority => int.MinValue;

    /// <summary>The second key between raycasters, after <see cref="sortOrderPriority"/>.</summary>
    public virtual int RenderOrderPriority => int.MinValue;

    /// <summary>The outermost raycaster above this one (itself when none): hits compare by depth only under one root.</summary>
    public BaseRaycaster RootRaycaster
    {
        get
        {
            BaseRaycaster root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<BaseRaycaster>() is { } above) root = above;
            return root;
        }
    }

    // Joined through the engine's running hook, so a subclass's enable callback need not call a base.
    private protected override void OnRunningChanged(bool running)
    {
        if (running) RaycasterManager.Add(this);
        else RaycasterManager.Remove(this);
    }

    public override string ToString() => $"{GetType().Name} on {(IsAlive ? Name : "a destroyed object")}";
}
