namespace Kestrune.Platform.UI;

/// <summary>Draws nothing, yet its rectangle takes pointer hits: an invisible touch area.</summary>
public class NonDrawingGraphic : MaskableGraphic
{
    protected override void OnPopulateMesh(GraphicMesh mesh) => mesh.Clear();
}
