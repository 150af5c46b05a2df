namespace Kestrune.Platform.Content;

/// <summary>Turns the location texts of bundle loads ("file://…", plain paths) into file paths.</summary>
public static class ContentLocation
{
    public const string FileScheme = "file://";

    /// <summary>The file path of a location, or none for a scheme this platform cannot read (a "jar:file" package path).</summary>
    public static string? ToFilePath(string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        if (location.StartsWith(FileScheme, StringComparison.Ordinal)) return location[FileScheme.Length..];
        if (location.Contains("://", StringComparison.Ordinal) || location.StartsWith("jar:", StringComparison.Ordinal)) return null;
        return location;
    }
}
