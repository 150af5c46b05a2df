using Framework;
using Framework.Service;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.runtime;

/// <summary>A headless engine with the whole service tree booted, as the launcher boots it.</summary>
internal sealed class BootedHost : IDisposable
{
    public const float Frame = 0.02f;

    public BootedHost(float frameDelta = Frame)
    {
        // A development build, so the Info lines of the services stay in the log.
        Harness = new EngineHarness(frameDelta: frameDelta, new EngineOptions { IsDevelopmentBuild = true }, ShippedContent.Packaged);
        AutoInitialize.Install(Harness.Engine);
        Harness.Start();
        if (!Harness.RunUntil(() => SL.Coroutine is CoroutineService, 100))
            throw new InvalidOperationException("The boot did not finish:\n" + string.Join("\n", Harness.Log.Entries.Select(e => e.Message)));
        // Past the engine's first frame, which has no elapsed time behind it.
        if (Harness.Engine.Time.FrameCount == 0) Harness.Step();
    }

    public EngineHarness Harness { get; }

    public void Step(int frames = 1) => Harness.Step(frames);

    public TimeService Time => (TimeService)SL.Time;

    public ServiceHost Host => Kestrune.Platform.Objects.SceneObject.Find(ServiceHost.ObjectName)!.GetComponent<ServiceHost>()!;

    public void Dispose() => Harness.Dispose();
}
