using Framework;
using Framework.Service;
using Kestrune.Platform.Animation;
using Kestrune.Platform.Cameras;
using Kestrune.Platform.Objects;
using Kestrune.Tests.runtime;

namespace Kestrune.Tests.Gameplay;

[Collection("Engine")]
public sealed class CameraServiceTests : IDisposable
{
    private readonly BootedHost _host = new();

    public void Dispose() => _host.Dispose();

    private async Task<CameraService> Created()
    {
        var service = new CameraService();
        SL.Camera = service;
        var create = service.Create();
        Assert.True(_host.Harness.RunUntil(() => create.IsCompleted, 200));
        await create;
        return service;
    }

    private static Transform Target(string name) => new SceneObject(name).Transform;

    private static string[] Followed(CameraService service) => service.Controller!.CameraTargets.Select(t => t.TargetTransform.Name).ToArray();

    [Fact]
    public async Task Create_places_the_camera_and_the_overlay_under_it_and_finds_every_piece()
    {
        var service = await Created();

        Assert.NotNull(service.Camera);
        Assert.NotNull(service.Controller);
        Assert.Same(service.Camera!.Transform, service.WitchTimeEffectObject!.Transform.Parent);
        Assert.NotNull(service.Camera.GetComponent<CameraScale>());
        Assert.NotNull(service.Camera.GetComponent<CameraSlowMotion>());

        service.ActiveWitchTimeEffect(true);
        Assert.Equal(1, service.WitchTimeEffectObject.GetComponent<Animator>()!.GetInteger("Case"));
        service.ActiveRainEffect(true);
        service.Shake("hit");
        service.Scale("pulse");
        service.SlowMotion("finish");
        service.StopSlowMotions();
        service.ZoomToFitTarget(true);
        Assert.True(service.Camera.GetComponent<ZoomToFitTargets2D>()!.Enabled);
    }

    [Fact]
    public async Task Setting_the_target_drops_the_sub_target_and_a_later_sub_target_replaces_the_recorded_one()
    {
        var service = await Created();
        var a = Target("a");
        var b = Target("b");
        var c = Target("c");

        service.AddCameraSubTarget(b);
        Assert.Equal(["b"], Followed(service));
        var record = service.SetCameraTarget(a);
        Assert.Equal(["a"], Followed(service));
        Assert.Same(a, record!.TargetTransform);

        service.AddCameraSubTarget(c);
        Assert.Equal(["a", "c"], Followed(service));
        service.AddCameraSubTarget(null);
        Assert.Equal(["a"], Followed(service));
    }

    [Fact]
    public void Before_create_a_forwarded_request_fails_with_a_clear_error_and_the_rain_does_nothing()
    {
        var service = new CameraService();

        var e = Assert.Throws<InvalidOperationException>(() => service.Shake("hit"));
        Assert.Contains("Create has not completed", e.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => service.StopSlowMotions());
        service.ActiveRainEffect(true);
    }
}
