using Kestrune.Platform.Objects;

namespace Framework.Service;

/// <summary>The root UI's layer containers.</summary>
public sealed class UILayer : Behaviour
{
    public enum Layer
    {
        None = 0,
        Normal = 1,
        Dialog = 2,
        Debug = 3,
    }
}
