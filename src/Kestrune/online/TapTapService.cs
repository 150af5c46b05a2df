using Kestrune.Platform.Diagnostics;

namespace Framework.Service;

/// <summary>
/// The account service for the scripts: initialisation, the login state, the login and event
/// tracking, over the process's account library. Its lines go straight to the engine log. They name a
/// user by the non-secret id only: a user's text form or token never reaches a log. Library failures
/// never fail the tasks: they are logged, and the answer is false or the task completes normally.
/// </summary>
public sealed class TapTapService : Service, ITapTapService
{
    internal const string LoggedInFormat = "已登录:{0}";
    internal const string LoggedIn = "已登录";
    internal const string NotLoggedIn = "当前未登录";
    internal const string StateFailedFormat = "判断登陆状态失败： message:{0}";
    internal const string LoginSucceededFormat = "login sucess:{0}";
    internal const string LibraryErrorFormat = "get AccessToken exception:{0} message:{1}";
    internal const string LoginFailedFormat = "login failed: {0}";

    private static ITapClient Client => TapLibrary.Client;

    /// <summary>Initialises the library with the build's client id, client token and server address.</summary>
    public void onInit()
    {
        var tracking = new TapDbConfig(Enable: true, Channel: null, GameVersion: null, AdvertiserIdCollection: false);
        Client.Init(new TapConfig(BuildSettings.TapClientId, BuildSettings.TapClientToken, BuildSettings.TapServerUrl, TapRegion.China, tracking, Properties: null));
    }

    public async Task<bool> IsLogin()
    {
        try
        {
            var user = await Client.GetCurrentUser();
            if (user is not null)
            {
                EngineLog.MessageFormat(LoggedInFormat, user.ObjectId);
                return true;
            }
            EngineLog.Message(NotLoggedIn);
            return false;
        }
        catch (Exception e)
        {
            EngineLog.MessageFormat(StateFailedFormat, e);
            return false;
        }
    }

    /// <summary>Logs in when nobody is, then calls the action; a user already logged in is left as is and the action is not called.</summary>
    public async Task Login(Action? action)
    {
        TapUser? current;
        try
        {
            current = await Client.GetCurrentUser();
        }
        catch (Exception e)
        {
            EngineLog.MessageFormat(StateFailedFormat, e);
            return;
        }
        if (current is not null)
        {
            EngineLog.Message(LoggedIn);
            return;
        }

        EngineLog.Message(NotLoggedIn);
        try
        {
            var user = await Client.LoginWithTapTap(TapPermissions.Default);
            EngineLog.MessageFormat(LoginSucceededFormat, user.ObjectId);
            action?.Invoke();
        }
        catch (TapException e)
        {
            EngineLog.MessageFormat(LibraryErrorFormat, e.Code, e.Message);
        }
        catch (Exception e)
        {
            // Any other failure, the script's own callback included, would otherwise vanish without a trace.
            EngineLog.ErrorFormat(LoginFailedFormat, e);
        }
    }

    public void TrackEvent(string eventName, string properties) => Client.TrackEvent(eventName, properties);
}
