using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>Copies another transform's position and rotation each logic frame.</summary>
public sealed class TransformFollower : GameLogic, ILogicUpdate
{
    [SerializeField] private Transform? _follower = null;
    [SerializeField] private bool _followPosition = false;
    [SerializeField] private bool _followRotation = false;

    public void OnLogicUpdate()
    {
        var follower = _follower ?? throw new InvalidOperationException($"The transform follower on '{Name}' follows nothing.");
        if (_followPosition) Transform.Position = follower.Position;
        if (_followRotation) Transform.Rotation = follower.Rotation;
    }
}
