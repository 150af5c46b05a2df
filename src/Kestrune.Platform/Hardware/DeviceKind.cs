namespace Kestrune.Platform.Hardware;

/// <summary>What kind of device the game runs on.</summary>
public enum DeviceKind
{
    Unknown = 0,
    Handheld = 1,
    Console = 2,
    Desktop = 3,
}
