using Kestrune.Platform.Objects;

namespace Kestrune.Platform.UI;

/// <summary>
/// Base of the engine's UI components. Adding one turns its object's transform into a
/// <see cref="UI.RectTransform"/>.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class UIComponent : Behaviour
{
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Enabled on an object active in the hierarchy.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;
}
