using System.Numerics;

namespace Kestrune.Platform.Skeletal;

/// <summary>
/// A textured rectangle on a bone: its centre, turn and scale in the bone's space, its size in skeleton units,
/// and the atlas region it shows.
/// </summary>
public sealed class RegionAttachment(string name) : Attachment(name)
{
    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public float ScaleX { get; set; } = 1;

    public float ScaleY { get; set; } = 1;

    public float Width { get; set; } = 1;

    public float Height { get; set; } = 1;

    public AtlasRegion? Region { get; set; }

    /// <summary>Whether the region's colours are stored multiplied by their alpha.</summary>
    public bool PremultipliedAlpha { get; set; }

    public override Attachment Copy() => (RegionAttachment)MemberwiseClone();

    /// <summary>The four corners (bottom left, bottom right, top right, top left) in skeleton space.</summary>
    public void ComputeWorldVertices(Bone bone, Span<Vector2> corners)
    {
        var local = Matrix3x2.CreateScale(ScaleX, ScaleY) * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(X, Y) * bone.World;
        var hw = Width / 2;
        var hh = Height / 2;
        corners[0] = Vector2.Transform(new Vector2(-hw, -hh), local);
        corners[1] = Vector2.Transform(new Vector2(hw, -hh), local);
        corners[2] = Vector2.Transform(new Vector2(hw, hh), local);
        corners[3] = Vector2.Transform(new Vector2(-hw, hh), local);
    }
}
