namespace Kestrune.Platform.UI;

/// <summary>
/// A label drawn from a signed-distance-field atlas of its font, so its edges stay sharp however far
/// it is scaled (titles, zooming HUD numbers). Layout and settings are those of <see cref="Label"/>.
/// </summary>
public sealed class SdfLabel : Label
{
    protected override void OnPopulateMesh(GraphicMesh mesh)
    {
        base.OnPopulateMesh(mesh);
        var items = mesh.Items;
        for (var i = 0; i < items.Count; i++) items[i] = items[i] with { DistanceField = true };
    }
}
