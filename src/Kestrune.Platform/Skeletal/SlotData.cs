namespace Kestrune.Platform.Skeletal;

/// <summary>A drawing place on a bone, in draw order: which attachment key it shows in the setup pose.</summary>
public sealed record SlotData(string Name, int Bone, string? Attachment);
