namespace Framework.Service;

/// <summary>The TapTap account service.</summary>
public interface ITapTapService
{
    // The lower-case name is the one the scripts call.
    void onInit();

    Task<bool> IsLogin();

    Task Login(Action? action);

    void TrackEvent(string eventName, string properties);
}
