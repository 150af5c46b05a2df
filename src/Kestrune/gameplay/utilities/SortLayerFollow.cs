using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Framework;

/// <summary>Draws just above (or below) another renderer: its sorting order is the target's plus <see cref="offset"/>.</summary>
public sealed class SortLayerFollow : Behaviour
{
    public Renderer? targetRender;
    public int offset;
    private Renderer? selfRender;

    protected override void Start() => selfRender = GetComponent<Renderer>();

    protected override void Update()
    {
        if (targetRender is null || selfRender is null) return;
        selfRender.SortingOrder = targetRender.SortingOrder + offset;
    }
}
