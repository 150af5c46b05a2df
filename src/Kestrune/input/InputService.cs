namespace Framework.Service;

/// <summary>Inert until its subsystem fills it in.</summary>
public sealed class InputService : Service, IInputService
{
    public object? Controller => null;

    public void AddController() { }

    public void RemoveController() { }
}
