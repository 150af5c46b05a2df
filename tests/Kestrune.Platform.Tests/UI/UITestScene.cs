using System.Numerics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;

namespace Kestrune.Platform.Tests.UI;

/// <summary>Small builders for UI trees in tests.</summary>
internal static class UITestScene
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public static T Add<T>(Component parent, string name, Vector2 size, Vector2 position = default) where T : Component, new()
    {
        var obj = new SceneObject(name);
        var component = obj.AddComponent<T>();
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent.Transform, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return component;
    }

    public static RectTransform Rect(Component parent, string name)
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent.Transform, false);
        return rt;
    }
}
