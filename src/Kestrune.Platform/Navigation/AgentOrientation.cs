namespace Kestrune.Platform.Navigation;

/// <summary>Which axis of an agent faces its way when it turns: z for 3D models, y for 2D sprites.</summary>
public enum AgentOrientation
{
    ZAxisForward = 0,
    YAxisForward = 1,
}
