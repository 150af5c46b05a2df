using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Content;

/// <summary>An animation clip as data: length, frame rate, looping, curves, the sprites its sprite curves index, and events.</summary>
public sealed class AnimationClip : Asset
{
    public float Length { get; init; }

    public float FrameRate { get; init; } = 60f;

    public bool Loop { get; init; }

    public IReadOnlyList<AnimationCurveBinding> Curves { get; init; } = [];

    /// <summary>The frames of "sprite" curves: a key's value is an index into this list.</summary>
    public IReadOnlyList<Sprite?> Sprites { get; init; } = [];

    public IReadOnlyList<AnimationEventRecord> Events { get; init; } = [];

    /// <summary>
    /// Poses <paramref name="root"/> (and the objects below it that the curves name) as the clip
    /// stands at <paramref name="time"/>, clamped to the clip; no events fire.
    /// </summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        Animation.BoundClip.Bind(this, root, null).Sample(Math.Clamp(time, 0f, Length));
    }
}
