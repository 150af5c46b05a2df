namespace Kestrune.Platform.Content;

/// <summary>An animation clip as data: length, frame rate, looping, curves and events. Animators sample it.</summary>
public sealed class AnimationClip : Asset
{
    public float Length { get; init; }

    public float FrameRate { get; init; } = 60f;

    public bool Loop { get; init; }

    public IReadOnlyList<AnimationCurveBinding> Curves { get; init; } = [];

    public IReadOnlyList<AnimationEventRecord> Events { get; init; } = [];
}
