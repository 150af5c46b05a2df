using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Rendering;

/// <summary>A behaviour that submits what it draws to the frame's render list while it is running.</summary>
public abstract class Renderer : Behaviour
{
    private string _sortingLayerName = "Default";

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = value;
            SortingLayer = SortingLayers.OrderOf(value);
        }
    }

    public int SortingLayer { get; private set; } = SortingLayers.Default;

    public int SortingOrder { get; set; }

    /// <summary>Adds this frame's items to the list.</summary>
    protected internal abstract void Render(RenderList list);

    private protected sealed override void OnRunningChanged(bool running)
    {
        if (running) Engine.Renderers.Add(this);
        else Engine.Renderers.Remove(this);
    }
}
