using Kestrune.Platform.Physics;

namespace Framework;

/// <summary>An object told that <paramref name="other"/> left one of its triggers.</summary>
public interface ITriggerExit2D
{
    void OnLogicTriggerExit2D(Collider2D other);
}
