using Kestrune.Platform.Content;

namespace Kestrune.Platform.Animation;

/// <summary>The record an animation event hands to a receiver that takes one: the method's name and its arguments.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent()
    {
    }

    internal AnimationEvent(AnimationEventRecord record)
    {
        Time = record.Time;
        FunctionName = record.Function;
        StringParameter = record.Parameter;
        FloatParameter = record.FloatParameter;
        IntParameter = record.IntParameter;
    }

    public float Time { get; set; }

    public string FunctionName { get; set; } = "";

    public string StringParameter { get; set; } = "";

    public float FloatParameter { get; set; }

    public int IntParameter { get; set; }

    /// <summary>The clip the event belongs to.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>The animator state playing the clip, when an animator fired the event.</summary>
    public AnimatorStateInfo? AnimatorStateInfo { get; set; }
}
