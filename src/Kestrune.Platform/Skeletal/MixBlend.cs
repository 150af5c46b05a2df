namespace Kestrune.Platform.Skeletal;

/// <summary>How an animation's values meet the pose already there.</summary>
public enum MixBlend
{
    /// <summary>From the setup pose towards the animation by the weight.</summary>
    Setup,

    /// <summary>From the current pose towards the animation by the weight (mixing in).</summary>
    Replace,
}
