using Framework.Service;

namespace Kestrune.Tests.Online;

/// <summary>An account library whose answers a test sets: the current user or a failure, and the login's outcome.</summary>
internal sealed class ScriptedTapClient : ITapClient
{
    public static readonly TapUser User = new("user-1001", "Tester", "TOKEN-secret-0123456789");

    public TapConfig? Config { get; private set; }

    public TapUser? Current { get; set; }

    public Exception? CurrentFailure { get; set; }

    public Exception? LoginFailure { get; set; }

    public int Logins { get; private set; }

    public List<(string Name, string Properties)> Tracked { get; } = [];

    public void Init(TapConfig config) => Config = config;

    public Task<TapUser?> GetCurrentUser() => CurrentFailure is { } e ? Task.FromException<TapUser?>(e) : Task.FromResult(Current);

    public Task<TapUser> LoginWithTapTap(IReadOnlyList<string> permissions)
    {
        Logins++;
        if (LoginFailure is { } e) return Task.FromException<TapUser>(e);
        Current = User;
        return Task.FromResult(User);
    }

    public void TrackEvent(string eventName, string properties) => Tracked.Add((eventName, properties));
}
