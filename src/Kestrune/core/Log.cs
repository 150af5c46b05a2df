using System.Globalization;
using Kestrune.Platform.Diagnostics;

namespace Framework;

/// <summary>The levelled logger of the host and the scripts. The level test comes before any formatting.</summary>
public static class Log
{
    public enum LogLevel
    {
        Debug = 0,
        Info = 1,
        Notice = 2,
        Warning = 3,
        Error = 4,
        Crit = 5,
        Alert = 6,
        Emerg = 7,
    }

    public static LogLevel CurrentLevel { get; set; } = LogLevel.Debug;

    /// <summary>The time stamp of a line: local time in the sortable pattern, then the milliseconds.</summary>
    public static string Now => Stamp(DateTime.Now);

    internal static string Stamp(DateTime local) =>
        string.Format(CultureInfo.InvariantCulture, "[{0:u} {1:D3}]", local, local.Millisecond);

    public static void Debug(object? obj) => Write(LogLevel.Debug, "{0} [Debug] {1}", LogChannel.Normal, obj);

    public static void Info(object? obj) => Write(LogLevel.Info, "{0} [Info] {1}", LogChannel.Normal, obj);

    public static void Notice(object? obj) => Write(LogLevel.Notice, "{0} [Notice] {1}", LogChannel.Normal, obj);

    public static void Warning(object? obj) => Write(LogLevel.Warning, "{0} [Warning] {1}", LogChannel.Warning, obj);

    public static void Error(object? obj) => Write(LogLevel.Error, "{0} [Error] {1}", LogChannel.Error, obj);

    public static void Alert(object? obj) => Write(LogLevel.Alert, "{0} [Alert] {1}", LogChannel.Error, obj);

    private static void Write(LogLevel level, string format, LogChannel channel, object? obj)
    {
        if (CurrentLevel > level) return;
        EngineLog.Write(channel, string.Format(CultureInfo.InvariantCulture, format, Now, obj));
    }

    internal static void Reset() => CurrentLevel = LogLevel.Debug;
}
