using Kestrune.Platform.Skeletal;

namespace Framework;

/// <summary>Poses a pet's aim by percentage of its aim animation.</summary>
public sealed class Pet5AimDirection : GameLogic
{
    public string? _aimAnimation;
    public SkeletonRenderer? skeletonRenderer;

    protected override string GlobalClockKey => "Root";

    public void SetValue(float percent) => PercentPose.Apply(skeletonRenderer, _aimAnimation, percent, Time.DeltaTime);
}
