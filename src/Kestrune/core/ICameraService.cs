using Kestrune.Platform.Cameras;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Framework.Service;

/// <summary>The game camera, its follow targets and its effects.</summary>
public interface ICameraService
{
    FollowCamera2D? Controller { get; }

    Camera? Camera { get; }

    Task Create();

    /// <summary>Follows <paramref name="target"/> alone and answers the controller's new target record.</summary>
    CameraTarget? SetCameraTarget(Transform target);

    void AddCameraSubTarget(Transform? target);

    void Shake(string shake);

    void Scale(string scale);

    void SlowMotion(string slowMotion);

    void SlowMotion(string slowMotion, bool witchTime, float durationTime);

    void ActiveWitchTimeEffect(bool isActive);

    void ActiveRainEffect(bool isActive);

    // The two below are further members of the camera service; they sit on the interface too, so
    // scripts can call them through the locator before the service is registered as well as after.
    void ZoomToFitTarget(bool zoomToFit);

    void StopSlowMotions();
}
