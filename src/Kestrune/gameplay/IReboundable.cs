using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>A battle body that bounces: off a surface by its normal, or off another body it touched.</summary>
public interface IReboundable
{
    /// <summary>Bounces off a surface whose normal is (reboundX, reboundY); the normal need not be a unit vector.</summary>
    void Rebound(float reboundX, float reboundY);

    /// <summary>Reacts to a body contact with <paramref name="go"/>.</summary>
    void Rebound(SceneObject go);
}
