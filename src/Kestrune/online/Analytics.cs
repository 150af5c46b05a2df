using Framework.Service;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>Placed in a scene: when it starts it logs "StartGame" with the device and the versions.</summary>
public sealed class Analytics : Behaviour
{
    public const string StartGameEvent = "StartGame";

    /// <summary>The "StartGame" properties, in their fixed order.</summary>
    internal static Dictionary<string, object?> StartGameProperties()
    {
        var engine = Engine.Current;
        var device = engine.Device;
        return new Dictionary<string, object?>
        {
            ["OperatingSystem"] = device.OperatingSystem,
            ["DeviceName"] = device.DeviceName,
            ["DeviceType"] = device.DeviceType,
            ["DeviceModel"] = device.DeviceModel,
            ["SystemMemory"] = device.SystemMemorySize / 100 * 100,
            ["AppVersion"] = engine.ApplicationVersion,
            ["AssetVersion"] = AppConst.Config?.GetAssetVersion(),
        };
    }

    /// <summary>Without an analytics service the event is dropped.</summary>
    protected override void Start() => SL.Analytics?.LogEvent(StartGameEvent, StartGameProperties());
}
