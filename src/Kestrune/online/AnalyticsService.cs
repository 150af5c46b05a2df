namespace Framework.Service;

/// <summary>Inert until its subsystem fills it in.</summary>
public sealed class AnalyticsService : Service, IAnalyticsService
{
    public void LogEvent(string eventName) { }

    public void LogEvent(string eventName, IDictionary<string, object?> properties) { }

    public void SetUser(string userId, string userName) { }
}
