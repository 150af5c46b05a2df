using Framework;
using Framework.Scripting;
using Framework.Service;
using Kestrune.Platform.Hardware;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Online;

/// <summary>The "StartGame" event of the scene's analytics component.</summary>
[Collection("Engine")]
public sealed class AnalyticsTests : IDisposable
{
    private readonly EngineHarness _harness = new(options: new EngineOptions
    {
        Device = new DeviceInfo("TestOS 1.0", "test-rig", DeviceKind.Handheld, "Rig 9", 3907),
        ApplicationVersion = "2.3.4",
    });

    public AnalyticsTests() => _harness.Start();

    public void Dispose() => _harness.Dispose();

    [Fact]
    public void Starting_logs_StartGame_with_the_device_and_the_versions_in_order()
    {
        var recorder = new RecordingAnalytics();
        SL.Analytics = recorder;
        AppConst.Config = new AppConfig("[Config]\nAppVersion=0.1.0\nAssetVersion=17\n");

        new SceneObject("Analytics").AddComponent<Analytics>();
        _harness.Step();

        var (name, properties) = Assert.Single(recorder.Events);
        Assert.Equal("StartGame", name);
        Assert.Equal(
        [
            new("OperatingSystem", "TestOS 1.0"), new("DeviceName", "test-rig"), new("DeviceType", DeviceKind.Handheld),
            new("DeviceModel", "Rig 9"), new("SystemMemory", 3900), new("AppVersion", "2.3.4"), new("AssetVersion", "17"),
        ], properties.ToArray());
    }

    [Fact]
    public void Without_an_analytics_service_the_event_is_dropped()
    {
        new SceneObject("Analytics").AddComponent<Analytics>();
        _harness.Step();

        Assert.Empty(_harness.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Error));
    }

    [Fact]
    public void The_service_accepts_every_form_of_event_from_the_scripts()
    {
        using var vm = new LuaVm();
        var service = new AnalyticsService();
        vm.SetGlobal("analytics", service);

        vm.DoString("analytics:LogEvent('a') analytics:LogEvent('b', { level = 3 }) analytics:SetUser('u1', 'Tester')", "chunk");
        service.LogEvent("c", new Dictionary<string, object?> { ["k"] = 1 });
    }

    private sealed class RecordingAnalytics : IAnalyticsService
    {
        public List<(string Name, IDictionary<string, object?> Properties)> Events { get; } = [];

        public void LogEvent(string eventName) => Events.Add((eventName, new Dictionary<string, object?>()));

        public void LogEvent(string eventName, IDictionary<string, object?> properties) => Events.Add((eventName, properties));

        public void SetUser(string userId, string userName) { }
    }
}
