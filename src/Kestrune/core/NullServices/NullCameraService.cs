using Kestrune.Platform.Cameras;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Framework.Service;

public sealed class NullCameraService : ICameraService
{
    public FollowCamera2D? Controller => null;

    public Camera? Camera => null;

    public Task Create() => Task.CompletedTask;

    public CameraTarget? SetCameraTarget(Transform target) => null;

    public void AddCameraSubTarget(Transform? target) { }

    public void Shake(string shake) { }

    public void Scale(string scale) { }

    public void SlowMotion(string slowMotion) { }

    public void SlowMotion(string slowMotion, bool witchTime, float durationTime) { }

    public void ActiveWitchTimeEffect(bool isActive) { }

    public void ActiveRainEffect(bool isActive) { }

    public void ZoomToFitTarget(bool zoomToFit) { }

    public void StopSlowMotions() { }
}
