namespace Kestrune.Platform.Content;

/// <summary>A state of an animator controller: its clip (none for an empty state), speed and state behaviours.</summary>
public sealed record AnimatorStateRecord(string Name, AnimationClip? Clip, float Speed, IReadOnlyList<AnimatorStateBehaviourRecord> Behaviours);
