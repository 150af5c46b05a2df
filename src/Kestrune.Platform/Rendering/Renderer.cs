using Kestrune.Platform.Content;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Rendering;

/// <summary>
/// A behaviour that submits what it draws to the frame's render list while it is running. World
/// items are drawn by sorting layer, then sorting order; items equal in both keep the order their
/// renderers were enabled in.
/// </summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] private string _sortingLayerName = "Default";
    [SerializeField] private int _sortingOrder;
    private string? _resolvedName;
    private int _resolvedLayer = SortingLayers.Default;

    /// <summary>The named sorting layer; a name that is not one of <see cref="SortingLayers"/> draws as "Default".</summary>
    public string SortingLayerName
    {
        get => _sortingLayerName;
        set => _sortingLayerName = value ?? "Default";
    }

    /// <summary>The draw order of the sorting layer.</summary>
    public int SortingLayer
    {
        get
        {
            // Templates set the name field directly, so the order is looked up from the name when it changes.
            if (!ReferenceEquals(_resolvedName, _sortingLayerName))
            {
                _resolvedLayer = SortingLayers.OrderOf(_sortingLayerName);
                _resolvedName = _sortingLayerName;
            }
            return _resolvedLayer;
        }
    }

    /// <summary>The order inside the sorting layer; higher draws later, in front.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>The material this renderer draws with, shared with every renderer given the same one.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>Adds this frame's items to the list.</summary>
    protected internal abstract void Render(RenderList list);

    private protected sealed override void OnRunningChanged(bool running)
    {
        if (running) Engine.Renderers.Add(this);
        else Engine.Renderers.Remove(this);
    }
}
