namespace Framework.Service;

/// <summary>A failure reported by the account library, with the library's numeric code.</summary>
public sealed class TapException : Exception
{
    public TapException(int code, string message)
        : base(message)
    {
        Code = code;
    }

    public int Code { get; }
}
