namespace Kestrune.Platform.Physics;

/// <summary>
/// How a body moves. Dynamic bodies are moved by forces and contacts and touch everything; kinematic
/// bodies move by their velocity and touch only dynamic bodies; static bodies never move.
/// </summary>
public enum RigidbodyType2D
{
    Dynamic = 0,
    Kinematic = 1,
    Static = 2,
}
