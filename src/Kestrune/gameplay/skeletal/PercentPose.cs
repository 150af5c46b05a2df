using Kestrune.Platform.Skeletal;

namespace Framework;

/// <summary>Poses a skeleton by a percentage: the value is the time, in seconds, of the component's animation.</summary>
internal static class PercentPose
{
    public static void Apply(SkeletonRenderer? renderer, string? animationName, float percent, float deltaTime)
    {
        if (renderer?.Skeleton is not { } skeleton) return;
        if (animationName is not null && skeleton.Data.FindAnimation(animationName) is { } animation)
            animation.Apply(skeleton, 0, percent, loop: true, alpha: 1, MixBlend.Replace);
        _ = deltaTime; // this runtime's skeletons keep no time of their own; the pose holds until the next value
        skeleton.UpdateWorldTransform();
    }
}
