namespace Kestrune.Platform.Content;

/// <summary>A group of a mixer: its name, its parent group's name ("" for the master) and its volume in decibels.</summary>
public sealed record AudioMixerGroup(string Name, string Parent, float VolumeDb);
