namespace Kestrune.Platform.Http;

/// <summary>Where a request stands; the last five are final.</summary>
public enum HttpRequestState
{
    Initial,

    /// <summary>Sent, waiting for one of its server's connection slots.</summary>
    Queued,

    Processing,

    /// <summary>The whole answer arrived, whatever its status.</summary>
    Finished,

    Error,
    Aborted,
    ConnectionTimedOut,

    /// <summary>Nothing arrived for the request's time-out.</summary>
    TimedOut,
}
