namespace Framework;

/// <summary>A relative path from a file or the network that would leave its root folder.</summary>
public sealed class UnsafePathException : IOException
{
    public UnsafePathException(string path, string reason)
        : base($"Refused the path \"{path}\": {reason}.") => Path = path;

    public string Path { get; }
}
