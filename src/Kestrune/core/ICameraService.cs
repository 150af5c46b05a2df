using Kestrune.Platform.Objects;

namespace Framework.Service;

/// <summary>The game camera, its follow targets and its effects.</summary>
public interface ICameraService
{
    /// <summary>The follow-camera controller, once the camera library exists.</summary>
    object? Controller { get; }

    /// <summary>The engine camera, once the engine has cameras.</summary>
    object? Camera { get; }

    Task Create();

    /// <summary>Answers the controller's new target record.</summary>
    object? SetCameraTarget(Transform target);

    void AddCameraSubTarget(Transform? target);

    void Shake(string shake);

    void Scale(string scale);

    void SlowMotion(string slowMotion);

    void SlowMotion(string slowMotion, bool witchTime, float durationTime);

    void ActiveWitchTimeEffect(bool isActive);

    void ActiveRainEffect(bool isActive);
}
