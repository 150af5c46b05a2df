using System.Numerics;
using Kestrune.Platform.UI;

namespace Framework;

/// <summary>Scales a view's background so that it covers its parent rectangle whatever the screen's aspect.</summary>
public sealed class UIBackground : BaseBehaviour
{
    /// <summary>Fit again at every enable.</summary>
    public bool autoResizeOnEnabled;

    /// <summary>
    /// Scale (s, s, 1) with s the larger of the parent-to-own width and height ratios. A rectangle with
    /// no width or height, or no rectangle parent, keeps its scale: dividing by zero would give the
    /// background an infinite or undefined scale that no later fit could undo.
    /// </summary>
    public void FullParents()
    {
        if (Transform is not RectTransform own || own.Parent is not RectTransform parent) return;
        var size = own.Rect.Size;
        var parentSize = parent.Rect.Size;
        if (!(size.X > 0f) || !(size.Y > 0f)) return;
        var s = Math.Max(parentSize.X / size.X, parentSize.Y / size.Y);
        if (!float.IsFinite(s)) return;
        own.LocalScale = new Vector3(s, s, 1f);
    }

    protected override void OnEnable()
    {
        if (autoResizeOnEnabled) FullParents();
    }
}
