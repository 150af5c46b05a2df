using Kestrune.Platform.Skeletal;

namespace Framework;

/// <summary>A capsule that fills by percentage and plays "Open" whenever it is full.</summary>
public sealed class GachaCan : Kestrune.Platform.Objects.Behaviour
{
    public string? _fillAnimation;
    private SkeletonRenderer? _skeletonRenderer;
    private SkeletonAnimator? _skeletonAnimation;
    private bool _opened;

    public bool IsOpened => _opened;

    protected override void OnEnable()
    {
        _skeletonRenderer = GetComponent<SkeletonRenderer>();
        _skeletonAnimation = GetComponent<SkeletonAnimator>();
        _opened = false;
        Play("Idle");
    }

    public void SetValue(float percent)
    {
        PercentPose.Apply(_skeletonRenderer, _fillAnimation, percent, Kestrune.Platform.Loop.Engine.Current.Time.DeltaTime);
        if (percent < 1) return;
        Play("Open");
        _opened = true;
    }

    private void Play(string animation)
    {
        if (_skeletonAnimation?.AnimationState is { } state && state.Data.FindAnimation(animation) is not null)
            state.SetAnimation(1, animation, false);
    }
}
