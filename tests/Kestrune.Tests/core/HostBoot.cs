using Framework;
using Framework.Service;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Core;

/// <summary>
/// A headless engine that boots the service tree from the scene "Main", and a probe that notes, at
/// every " start" line, how many services the locator held at that moment.
/// </summary>
internal sealed class HostBoot : IDisposable, ILogSink
{
    private const string InfoTag = "[Info] ";
    private readonly List<(string Service, int Registered)> _starts = [];

    private HostBoot(bool developmentBuild)
    {
        Harness = new EngineHarness(options: new EngineOptions { IsDevelopmentBuild = developmentBuild }, contentPath: ShippedContent.Packaged);
        AutoInitialize.Install(Harness.Engine);
        EngineLog.AddSink(this);
    }

    public EngineHarness Harness { get; }

    public IReadOnlyList<(string Service, int Registered)> Starts
    {
        get { lock (_starts) return _starts.ToArray(); }
    }

    /// <summary>Every line of the normal channel, without the time stamp and level tag.</summary>
    public IReadOnlyList<string> Messages => Harness.Log.Lines(LogChannel.Normal).Select(Untagged).ToArray();

    public static HostBoot Start(bool developmentBuild = true, string scene = "Main")
    {
        var boot = Begin(developmentBuild, scene);
        // Bundle loads make the boot span frames; a boot that ends early simply runs out the limit.
        boot.Harness.RunUntil(() => boot.Messages.Contains("after LuaService"), maxFrames: 120);
        return boot;
    }

    /// <summary>Starts the engine; the boot has begun but has not yet run its course.</summary>
    public static HostBoot Begin(bool developmentBuild = true, string scene = "Main")
    {
        var boot = new HostBoot(developmentBuild);
        boot.Harness.Start(scene);
        return boot;
    }

    public void Write(in LogEntry entry)
    {
        var message = Untagged(entry.Message);
        if (!message.EndsWith(" start", StringComparison.Ordinal)) return;
        var service = message[..^" start".Length];
        // A service's line is its bare type name; other lines that end alike ("finish InitStart start") are not starts.
        if (service.Contains(' ')) return;
        lock (_starts) _starts.Add((service, SL.GetServiceCount()));
    }

    /// <summary>The live host objects among the objects kept across scene loads.</summary>
    public IReadOnlyList<SceneObject> HostObjects() =>
        Harness.Engine.Scenes.KeptObjectsScene.GetRootObjects().Where(o => o.IsAlive && o.Name == ServiceHost.ObjectName).ToArray();

    public void ClearStarts()
    {
        lock (_starts) _starts.Clear();
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(this);
        Harness.Dispose();
    }

    private static string Untagged(string line)
    {
        var tag = line.IndexOf(InfoTag, StringComparison.Ordinal);
        return tag < 0 ? line : line[(tag + InfoTag.Length)..];
    }
}
