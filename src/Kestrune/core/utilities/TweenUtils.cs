using Kestrune.Platform.Clocks;
using Kestrune.Platform.Tweens;

namespace Framework.ExtensionMethods;

/// <summary>Tweens that follow a clock timeline.</summary>
public static class TweenUtils
{
    /// <summary>
    /// The same tween, made to follow the timeline's clock: at every update its time scale becomes the
    /// timeline's, so a paused or slowed clock holds or slows it. This is the tween's update callback
    /// (it replaces an earlier one). Once the timeline is destroyed the tween keeps its last scale.
    /// </summary>
    public static Tween RegisterTimeline(this Tween tween, Timeline timeline)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ArgumentNullException.ThrowIfNull(timeline);
        return tween.OnUpdate(() =>
        {
            if (timeline.IsAlive) tween.TimeScale = timeline.TimeScale;
        });
    }
}
