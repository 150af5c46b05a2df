namespace Kestrune.Platform.UI;

/// <summary>A component that changes the mesh of the graphic on its object after it is filled (shadows, outlines).</summary>
public interface IMeshModifier
{
    void ModifyMesh(GraphicMesh mesh);
}
