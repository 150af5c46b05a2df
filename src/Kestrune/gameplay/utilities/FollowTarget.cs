using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>Stays on <see cref="target"/>'s position each frame.</summary>
public sealed class FollowTarget : Behaviour
{
    public Transform? target;

    protected override void Update()
    {
        if (target is not null) Transform.Position = target.Position;
    }
}
