namespace Kestrune.Platform.Content;

/// <summary>A method called by name, with its argument, when playback passes the event's time.</summary>
public sealed record AnimationEventRecord(float Time, string Function, string Parameter, float FloatParameter = 0f, int IntParameter = 0);
