using Kestrune.Platform.Routines;

namespace Kestrune.Platform.Tweens;

/// <summary>A routine wait that ends once its tween is no longer active (completed or killed).</summary>
public sealed class TweenWait(Tween tween) : Wait
{
    public Tween Tween { get; } = tween;

    public override bool KeepWaiting => Tween.IsActive;
}
