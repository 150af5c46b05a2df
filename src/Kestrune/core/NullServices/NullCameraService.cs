using Kestrune.Platform.Objects;

namespace Framework.Service;

public sealed class NullCameraService : ICameraService
{
    public object? Controller => null;

    public object? Camera => null;

    public Task Create() => Task.CompletedTask;

    public object? SetCameraTarget(Transform target) => null;

    public void AddCameraSubTarget(Transform? target) { }

    public void Shake(string shake) { }

    public void Scale(string scale) { }

    public void SlowMotion(string slowMotion) { }

    public void SlowMotion(string slowMotion, bool witchTime, float durationTime) { }

    public void ActiveWitchTimeEffect(bool isActive) { }

    public void ActiveRainEffect(bool isActive) { }
}
