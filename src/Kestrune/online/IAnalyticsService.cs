namespace Framework.Service;

/// <summary>Accepts named events with properties, and the user they belong to.</summary>
public interface IAnalyticsService
{
    void LogEvent(string eventName);

    void LogEvent(string eventName, IDictionary<string, object?> properties);

    void SetUser(string userId, string userName);
}
