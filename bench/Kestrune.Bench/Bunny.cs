namespace Kestrune.Bench;

/// <summary>One bunny of the raw loops: a position and a velocity in world units.</summary>
internal struct Bunny
{
    public double X;
    public double Y;
    public double VX;
    public double VY;
}
