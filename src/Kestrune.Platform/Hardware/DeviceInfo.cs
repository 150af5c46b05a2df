using System.Runtime.InteropServices;

namespace Kestrune.Platform.Hardware;

/// <summary>What the engine reports about the device: operating system, name, kind, model and memory.</summary>
public sealed record DeviceInfo(string OperatingSystem, string DeviceName, DeviceKind DeviceType, string DeviceModel, int SystemMemorySize)
{
    /// <summary>This machine, as a desktop: memory in megabytes is what the runtime may use of it.</summary>
    public static DeviceInfo FromHost() => new(
        RuntimeInformation.OSDescription,
        Environment.MachineName,
        DeviceKind.Desktop,
        RuntimeInformation.OSArchitecture + " PC",
        (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)));
}
