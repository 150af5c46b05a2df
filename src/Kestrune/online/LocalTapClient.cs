using System.Security.Cryptography;

namespace Framework.Service;

/// <summary>
/// The desktop's account library: no account service to reach, so a login always logs in one fixed
/// local user, who stays logged in for the life of the process. Like the real library it must be
/// initialised first.
/// </summary>
public sealed class LocalTapClient : ITapClient
{
    public const int NotInitialisedCode = 1;
    public const string LocalUserId = "local-player";
    public const string LocalUserName = "Local Player";

    private TapConfig? _config;
    private TapUser? _user;

    public void Init(TapConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _config = config;
    }

    public Task<TapUser?> GetCurrentUser()
    {
        RequireInit();
        return Task.FromResult(_user);
    }

    public Task<TapUser> LoginWithTapTap(IReadOnlyList<string> permissions)
    {
        RequireInit();
        _user ??= new TapUser(LocalUserId, LocalUserName, Convert.ToHexString(RandomNumberGenerator.GetBytes(16)));
        return Task.FromResult(_user);
    }

    public void TrackEvent(string eventName, string properties) => RequireInit();

    private void RequireInit()
    {
        if (_config is null) throw new TapException(NotInitialisedCode, "The account library is not initialised.");
    }
}
