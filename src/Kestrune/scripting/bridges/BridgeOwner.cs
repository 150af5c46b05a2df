using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>How a bridge names itself in the log: its kind and the object it sits on, put into words only when a line is written.</summary>
internal readonly record struct BridgeOwner(string Kind, Component At)
{
    public override string ToString() => $"{Kind} on '{(At.IsAlive ? At.SceneObject.Name : "a destroyed object")}'";
}
