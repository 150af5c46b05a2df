using Kestrune.Platform.Loop;

namespace Framework.Service;

/// <summary>Fixes the log threshold for the run: everything in development builds, warnings and worse otherwise.</summary>
public sealed class LogService : Service, ILogService
{
    public override async Task OnServiceStart()
    {
        await base.OnServiceStart();
        Log.CurrentLevel = Engine.Current.Time.IsDevelopmentBuild ? Log.LogLevel.Debug : Log.LogLevel.Warning;
    }
}
