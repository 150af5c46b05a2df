using Kestrune.Platform.UI;

namespace Framework;

/// <summary>An invisible element that still catches the pointer: it builds no geometry, yet its rectangle takes raycasts.</summary>
public sealed class Empty4Raycast : MaskableGraphic
{
    protected override void OnPopulateMesh(GraphicMesh mesh) => mesh.Clear();
}
