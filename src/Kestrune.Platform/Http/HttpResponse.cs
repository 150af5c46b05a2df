namespace Kestrune.Platform.Http;

/// <summary>The status line and headers of an answer; its body arrives as fragments.</summary>
public sealed class HttpResponse
{
    private readonly Dictionary<string, string> _headers;

    internal HttpResponse(int statusCode, Dictionary<string, string> headers)
    {
        StatusCode = statusCode;
        _headers = headers;
    }

    public int StatusCode { get; }

    public bool IsSuccess => StatusCode is >= 200 and < 300;

    /// <summary>The whole body, for a request without a fragment callback once it has finished; otherwise null.</summary>
    public byte[]? Data { get; internal set; }

    /// <summary><see cref="Data"/> decoded as UTF-8, or null.</summary>
    public string? DataAsText => Data is null ? null : System.Text.Encoding.UTF8.GetString(Data);

    /// <summary>The header's value (several values joined by ", "), or null.</summary>
    public string? GetFirstHeaderValue(string name) => _headers.GetValueOrDefault(name);
}
