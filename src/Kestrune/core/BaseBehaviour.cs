using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>The base of the program's behaviour components: their clock is named by <see cref="GlobalClockKey"/>.</summary>
public abstract class BaseBehaviour : Behaviour
{
    public virtual string GlobalClockKey => "Root";
}
