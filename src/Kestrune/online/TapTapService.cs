namespace Framework.Service;

/// <summary>Inert until its subsystem fills it in.</summary>
public sealed class TapTapService : Service, ITapTapService
{
    public void onInit() { }

    public Task<bool>? IsLogin() => Task.FromResult(false);

    public Task? Login(Action? action) => Task.CompletedTask;

    public void TrackEvent(string eventName, string properties) { }
}
