using System.Numerics;
using Kestrune.Platform.Cameras;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Cameras;

[Collection("Engine")]
public sealed class FollowCameraTests : IDisposable
{
    private readonly EngineHarness _h = new(frameDelta: 0.1f);
    private readonly FollowCamera2D _follow;
    private readonly Camera _camera;

    public FollowCameraTests()
    {
        _h.Start();
        var o = new SceneObject("camera");
        _camera = o.AddComponent<Camera>();
        _follow = o.AddComponent<FollowCamera2D>();
        _follow.Smoothness = 0f;
        _h.Step();
    }

    public void Dispose() => _h.Dispose();

    private static Transform At(float x, float y)
    {
        var t = new SceneObject($"t{x},{y}").Transform;
        t.Position = new Vector3(x, y, 0);
        return t;
    }

    [Fact]
    public void The_camera_follows_the_influence_weighted_centre_and_the_render_list_views_through_it()
    {
        _camera.Transform.Position = new Vector3(0, 0, -10);
        _follow.AddCameraTarget(At(0, 0), 1f, 1f);
        _follow.AddCameraTarget(At(4, 8), 3f, 1f, 0f, new Vector2(0, 2));
        _camera.OrthographicSize = 7f;
        _h.Step();

        Assert.Equal(new Vector3(3, 5, -10), _camera.Transform.Position);
        Assert.Equal(new Vector2(3, 5), _h.Engine.LastRenderList.ViewCenter);
        Assert.Equal(7f, _h.Engine.LastRenderList.OrthographicSize);
    }

    [Fact]
    public void A_target_added_or_removed_with_a_duration_eases_its_weight_and_removing_all_at_once_empties_the_list()
    {
        var a = At(0, 0);
        var b = At(10, 0);
        _follow.AddCameraTarget(a);
        _follow.AddCameraTarget(b, 1f, 1f, duration: 1f);
        _h.Step(5);
        Assert.Equal(10f / 3f, _camera.Transform.Position.X, 3);

        _follow.RemoveCameraTarget(b, duration: 0.5f);
        _h.Step(6);
        Assert.Single(_follow.CameraTargets);
        Assert.Equal(0f, _camera.Transform.Position.X, 3);

        _follow.RemoveCameraTarget(b);
        _follow.RemoveAllCameraTargets();
        Assert.Empty(_follow.CameraTargets);
    }

    [Fact]
    public void A_shake_preset_by_name_moves_the_view_for_its_duration_and_an_unknown_name_is_a_warning()
    {
        var shake = _camera.SceneObject.AddComponent<CameraShake2D>();
        shake.ShakePresets.Add(new ShakePreset { Name = "hit", Strength = new Vector2(1, 1), Duration = 0.35f });
        _follow.AddCameraTarget(At(0, 0));

        shake.Shake("hit");
        _h.Step();
        Assert.NotEqual(Vector3.Zero, _camera.Transform.Position);
        _h.Step(4);
        Assert.False(shake.IsShaking);
        Assert.Equal(Vector3.Zero, _camera.Transform.Position);

        shake.Shake("nope");
        Assert.True(_h.Log.Contains("no shake preset 'nope'"));
    }

    [Fact]
    public void Zoom_to_fit_sizes_the_view_to_the_spread_of_the_targets_within_its_limits()
    {
        var zoom = _camera.SceneObject.AddComponent<ZoomToFitTargets2D>();
        zoom.Smoothness = 0f;
        zoom.Margin = 1f;
        _follow.AddCameraTarget(At(0, -3));
        _follow.AddCameraTarget(At(0, 3));
        _h.Step();
        Assert.Equal(4f, _camera.OrthographicSize, 3);

        zoom.Enabled = false;
        _camera.OrthographicSize = 9f;
        _h.Step();
        Assert.Equal(9f, _camera.OrthographicSize);
    }

    [Theory]
    [InlineData(float.NaN, 1f, 0.15f)]
    [InlineData(float.PositiveInfinity, 1f, 0.15f)]
    [InlineData(0f, float.NaN, 0.15f)]
    [InlineData(0f, 1f, float.NaN)]
    public void A_target_at_nan_or_a_nan_setting_for_a_while_leaves_the_camera_following_once_mended(float x, float influence, float smoothness)
    {
        _follow.Smoothness = smoothness;
        var target = At(0, 0);
        var record = _follow.AddCameraTarget(target, influence, influence);
        target.Position = new Vector3(x, x, 0);
        _h.Step(3);

        target.Position = new Vector3(2, 2, 0);
        record.TargetInfluenceH = record.TargetInfluenceV = 1f;
        _follow.Smoothness = 0.15f;
        _h.Step(40);

        Assert.Equal(2f, _camera.Transform.Position.X, 2);
        Assert.Equal(2f, _camera.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_nan_zoom_margin_or_shake_duration_does_not_leave_the_view_at_nan()
    {
        var zoom = _camera.SceneObject.AddComponent<ZoomToFitTargets2D>();
        var shake = _camera.SceneObject.AddComponent<CameraShake2D>();
        _follow.AddCameraTarget(At(0, -3));
        _follow.AddCameraTarget(At(0, 3));
        zoom.Margin = float.NaN;
        shake.Shake(new ShakePreset { Duration = float.NaN });
        _h.Step(3);
        Assert.False(shake.IsShaking);
        Assert.True(float.IsFinite(_camera.Transform.Position.X));

        zoom.Margin = 1f;
        _h.Step(60);
        Assert.Equal(4f, _camera.OrthographicSize, 2);
    }

    [Fact]
    public void A_copy_of_a_follow_camera_follows_nothing_of_the_original()
    {
        _follow.AddCameraTarget(At(1, 1));
        var copy = SceneObject.Instantiate(_camera.SceneObject).GetComponent<FollowCamera2D>()!;

        Assert.Empty(copy.CameraTargets);
        copy.AddCameraTarget(At(2, 2));
        Assert.Single(_follow.CameraTargets);
    }
}
