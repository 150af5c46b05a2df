namespace Kestrune.Platform.Content;

/// <summary>One test of a parameter that a transition needs; thresholds compare with floats and integers alike.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold);
