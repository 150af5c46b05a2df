namespace Framework.Service;

/// <summary>Holds the debug overlay; the scripts create this service and register it themselves.</summary>
public sealed class DebugService : Service, IDebugService
{
    public object? View { get; set; }

    public override Task OnServiceStartAsync() => base.OnServiceStartAsync();

    public override void OnServiceStop() => base.OnServiceStop();
}
