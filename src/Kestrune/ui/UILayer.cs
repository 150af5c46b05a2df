using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;

namespace Framework.Service;

/// <summary>
/// The root UI's layer containers, listed in its template by name (those of
/// <see cref="ShippedAssets.UILayers"/>) beside their rectangle transforms; a view is placed by parenting
/// it under one of them. A layer is found by the name of its enumeration member.
/// </summary>
public sealed class UILayer : BaseBehaviour
{
    [SerializeField]
    private string[] _layerNames = [];

    [SerializeField]
    private RectTransform[] _layerTransforms = [];

    public enum Layer
    {
        None = 0,
        Normal = 1,
        Dialog = 2,
        Debug = 3,
    }

    public IReadOnlyList<string> LayerNames => _layerNames;

    /// <summary>The argument-out-of-range error of a layer outside Normal..Debug; nothing is moved.</summary>
    public static void CheckLayer(Layer layer)
    {
        if (layer is < Layer.Normal or > Layer.Debug)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A view goes into layer Normal, Dialog or Debug.");
    }

    public void SetLayer(SceneObject obj, Layer layer)
    {
        CheckLayer(layer);
        SetLayer(obj, layer.ToString());
    }

    /// <summary>A name missing from the layer list is an index error.</summary>
    public void SetLayer(SceneObject obj, string layerName) => SetTo(obj, GetTransform(layerName));

    public RectTransform GetTransform(string layerName)
    {
        var index = Array.IndexOf(_layerNames, layerName);
        if (index < 0 || index >= _layerTransforms.Length)
            throw new IndexOutOfRangeException($"The root UI has no layer container \"{layerName}\".");
        // A container the template failed to link would unparent the view instead of placing it.
        return _layerTransforms[index] is { IsAlive: true } container
            ? container
            : throw new InvalidOperationException($"The root UI's layer container \"{layerName}\" is missing or destroyed.");
    }

    /// <summary>Keeps the object's local placement under the container, not its world position.</summary>
    private static void SetTo(SceneObject obj, RectTransform container)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Transform.SetParent(container, false);
    }
}
