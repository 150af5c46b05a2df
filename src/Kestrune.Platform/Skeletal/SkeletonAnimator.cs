namespace Kestrune.Platform.Skeletal;

/// <summary>
/// A skeleton renderer that plays its own animation state: each frame it advances the tracks by the scaled frame
/// time × <see cref="TimeScale"/>, poses the skeleton and updates its world transforms before it is drawn.
/// </summary>
public sealed class SkeletonAnimator : SkeletonRenderer
{
    public AnimationState? AnimationState { get; private set; }

    public float TimeScale { get; set; } = 1;

    /// <summary>The animation played on track 0 from the start, looping; empty plays nothing.</summary>
    public string StartingAnimation { get; set; } = "";

    protected override void OnSkeletonChanged()
    {
        AnimationState = SkeletonData is null ? null : new AnimationState(SkeletonData);
        if (AnimationState is not null && StartingAnimation.Length > 0 && SkeletonData!.FindAnimation(StartingAnimation) is not null)
            AnimationState.SetAnimation(0, StartingAnimation, true);
    }

    protected internal override void Update()
    {
        if (Skeleton is null || AnimationState is null) return;
        AnimationState.Update(Engine.Time.DeltaTime * TimeScale);
        Refresh();
    }

    /// <summary>Poses the skeleton from the tracks without advancing time.</summary>
    public void Refresh()
    {
        if (Skeleton is null || AnimationState is null) return;
        AnimationState.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
    }
}
