namespace Kestrune.Platform.Content;

/// <summary>A parameter of an animator controller with its starting value (a bool or trigger starts set when it is not 0).</summary>
public sealed record AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type, float DefaultValue);
