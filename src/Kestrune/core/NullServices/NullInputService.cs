namespace Framework.Service;

public sealed class NullInputService : IInputService
{
    public object? Controller => null;

    public void AddController() { }

    public void RemoveController() { }
}
