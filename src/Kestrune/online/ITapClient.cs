namespace Framework.Service;

/// <summary>
/// The account service's client library, as the account service uses it. The desktop's is
/// <see cref="LocalTapClient"/>; tests script their own. Library failures are <see cref="TapException"/>.
/// </summary>
public interface ITapClient
{
    void Init(TapConfig config);

    /// <summary>The user logged in now, or null.</summary>
    Task<TapUser?> GetCurrentUser();

    /// <summary>Logs in with the account service's own login and the given permissions; the new user.</summary>
    Task<TapUser> LoginWithTapTap(IReadOnlyList<string> permissions);

    void TrackEvent(string eventName, string properties);
}
