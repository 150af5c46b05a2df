namespace Framework.Service;

/// <summary>Inert until its subsystem fills it in.</summary>
public sealed class DebugService : Service, IDebugService
{
    public object? View
    {
        get => null;
        set { }
    }
}
