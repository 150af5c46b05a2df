namespace Kestrune.Platform.UI;

/// <summary>A shadow in four directions at once: the graphic's mesh drawn behind it, offset to each diagonal.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(GraphicMesh mesh)
    {
        if (!IsActiveAndEnabled) return;
        var original = mesh.Count;
        var d = EffectDistance;
        AddCopy(mesh, original, d);
        AddCopy(mesh, original, new System.Numerics.Vector2(d.X, -d.Y));
        AddCopy(mesh, original, new System.Numerics.Vector2(-d.X, d.Y));
        AddCopy(mesh, original, -d);
        mesh.MoveToBack(original, mesh.Count - original);
    }
}
