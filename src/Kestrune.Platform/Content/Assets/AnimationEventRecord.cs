namespace Kestrune.Platform.Content;

/// <summary>A method called by name, with a text argument, when playback passes its time.</summary>
public sealed record AnimationEventRecord(float Time, string Function, string Parameter);
