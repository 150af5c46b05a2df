using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>Marks a body that obstacles bounce, and names the rebound body that takes the bounce.</summary>
public sealed class ReboundBox : GameLogic, ILogicInitialize
{
    [SerializeField] internal SceneObject? _rebound;

    private IReboundable? _reboundBody;

    /// <summary>The rebound body on the named object, or on this one when none is named; kept once found.</summary>
    public IReboundable? ReboundBody
    {
        get
        {
            if (_reboundBody is not null) return _reboundBody;
            _reboundBody = (_rebound ?? SceneObject).GetComponent<IReboundable>();
            return _reboundBody;
        }
    }

    public void OnLogicInitialize()
    {
    }
}
