using Framework.Scripting;

namespace Framework.Service;

/// <summary>Accepts named analytics events, with properties, and the user they belong to; this build records none of them.</summary>
public sealed class AnalyticsService : Service, IAnalyticsService
{
    public void LogEvent(string eventName) { }

    public void LogEvent(string eventName, IDictionary<string, object?> properties) { }

    /// <summary>For the scripts: the properties as a Lua table.</summary>
    public void LogEvent(string eventName, LuaTable properties) { }

    public void SetUser(string userId, string userName) { }
}
