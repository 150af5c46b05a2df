namespace Framework.Service;

public sealed class NullTapTapService : ITapTapService
{
    public void onInit() { }

    public Task<bool> IsLogin() => Task.FromResult(false);

    public Task Login(Action? action) => Task.CompletedTask;

    public void TrackEvent(string eventName, string properties) { }
}
