namespace Framework.Service;

public sealed class NullDebugService : IDebugService
{
    public object? View
    {
        get => null;
        set { }
    }
}
