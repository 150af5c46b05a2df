using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI;

/// <summary>
/// Fades, blocks or disables a whole subtree of UI: its alpha multiplies with the groups above (unless
/// it ignores them), and raycasts and interaction are off when any group in the chain turns them off.
/// </summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;
    [SerializeField] private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set => LayoutEpoch.Set(ref _alpha, Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f));
    }

    public bool Interactable
    {
        get => _interactable;
        set => LayoutEpoch.Set(ref _interactable, value);
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => LayoutEpoch.Set(ref _blocksRaycasts, value);
    }

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set => LayoutEpoch.Set(ref _ignoreParentGroups, value);
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => _blocksRaycasts;

    /// <summary>Whether the groups above and on <paramref name="component"/>'s object allow interaction.</summary>
    public static bool AllowsInteraction(Component component)
    {
        for (var t = component.Transform; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            var ignoreParents = false;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g._interactable) return false;
                ignoreParents |= g._ignoreParentGroups;
            }
            if (ignoreParents) return true;
        }
        return true;
    }

    private protected override void OnRunningChanged(bool running) => LayoutEpoch.Bump();
}
