using Kestrune.Platform.Skeletal;

namespace Framework;

/// <summary>A fill gauge posed by percentage that shakes while the value is at or below <see cref="_lowPercent"/>.</summary>
public sealed class PlayerWaterBar : GameLogic, ILogicInitialize
{
    public float _lowPercent = 0.3f;
    public string? _fillAnimation;
    private SkeletonRenderer? _skeletonRenderer;
    private SkeletonAnimator? _skeletonAnimation;
    private bool _blink;

    protected override string GlobalClockKey => "Root";

    public bool IsBlinking => _blink;

    public void OnLogicInitialize()
    {
        _skeletonRenderer = GetComponent<SkeletonRenderer>();
        _skeletonAnimation = GetComponent<SkeletonAnimator>();
    }

    public void SetValue(float percent)
    {
        PercentPose.Apply(_skeletonRenderer, _fillAnimation, percent, Time.DeltaTime);
        if (percent <= _lowPercent && !_blink)
        {
            _blink = true;
            if (_skeletonAnimation is not null)
            {
                _skeletonAnimation.TimeScale = 1;
                if (_skeletonAnimation.SkeletonData?.FindAnimation("Shake") is not null) _skeletonAnimation.AnimationState?.SetAnimation(1, "Shake", true);
            }
        }
        if (percent > _lowPercent && _blink)
        {
            _blink = false;
            _skeletonAnimation?.AnimationState?.ClearTracks();
            if (_skeletonAnimation is not null) _skeletonAnimation.TimeScale = 0;
        }
    }
}
