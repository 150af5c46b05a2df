using System.Text;

namespace Framework;

/// <summary>
/// Path resolution and the file operations of the host and the scripts. A relative content path
/// resolves to the data folder when the file is there, else to the packaged content.
/// </summary>
public static class FileUtil
{
    public const int DefaultBufferSize = 4096;

    public const FileOptions DefaultOptions = FileOptions.Asynchronous | FileOptions.SequentialScan;

    private const long MaxFileLength = 1L << 31;

    public static bool IsAbsolutePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.StartsWith('/')
            || path.StartsWith("file:", StringComparison.Ordinal)
            || PackagedArchive.IsArchivePath(path)
            || path.StartsWith(Util.ApplicationDataPath, StringComparison.Ordinal)
            || path.StartsWith(Util.PersistentDataPath, StringComparison.Ordinal)
            || path.StartsWith(Util.StreamingAssetsPath, StringComparison.Ordinal)
            || Path.IsPathFullyQualified(path);
    }

    /// <summary>The path rule. A relative path must stay inside the folders it is resolved against.</summary>
    public static string GetFilePath(string path)
    {
        if (IsAbsolutePath(path)) return path;
        RelativePath.EnsureConfined(path);
        var inData = Util.DataPath + path;
        return File.Exists(inData) ? inData : Util.AppContentPath + path;
    }

    /// <summary>The file's bytes, or null when it does not exist.</summary>
    public static byte[]? ReadOrDownloadFile(string path)
    {
        var resolved = GetFilePath(path);
        if (PackagedArchive.IsArchivePath(resolved)) return PackagedArchive.Read(resolved);
        var local = ToLocalPath(resolved);
        return File.Exists(local) ? File.ReadAllBytes(local) : null;
    }

    /// <summary>The file's lines decoded as UTF-8, or null when it does not exist.</summary>
    public static string[]? ReadOrDownloadFileLines(string path)
    {
        var resolved = GetFilePath(path);
        if (PackagedArchive.IsArchivePath(resolved))
        {
            var bytes = PackagedArchive.Read(resolved);
            return bytes is null ? null : SplitToLines(Encoding.UTF8.GetString(bytes)).ToArray();
        }

        var local = ToLocalPath(resolved);
        return File.Exists(local) ? File.ReadAllLines(local, Encoding.UTF8) : null;
    }

    public static async Task<byte[]?> ReadOrDownloadFileAsync(string path)
    {
        var resolved = GetFilePath(path);
        if (PackagedArchive.IsArchivePath(resolved)) return await PackagedArchive.ReadAsync(resolved);
        var local = ToLocalPath(resolved);
        return File.Exists(local) ? await ReadFileAsync(local) : null;
    }

    public static async Task<string[]?> ReadOrDownloadFileLinesAsync(string path)
    {
        var resolved = GetFilePath(path);
        if (PackagedArchive.IsArchivePath(resolved))
        {
            var bytes = await PackagedArchive.ReadAsync(resolved);
            return bytes is null ? null : SplitToLines(Encoding.UTF8.GetString(bytes)).ToArray();
        }

        var local = ToLocalPath(resolved);
        return File.Exists(local) ? await ReadAllLinesAsync(local, Encoding.UTF8) : null;
    }

    /// <summary>Lines end at LF, CR or CRLF; a final line end yields no empty last line; a leading
    /// byte-order mark is dropped.</summary>
    public static IEnumerable<string> SplitToLines(string? text)
    {
        if (string.IsNullOrEmpty(text)) yield break;
        using var reader = new StringReader(text[0] == '\uFEFF' ? text[1..] : text);
        while (reader.ReadLine() is { } line) yield return line;
    }

    public static async Task<byte[]> ReadFileAsync(string path)
    {
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, DefaultBufferSize, DefaultOptions);
        var length = stream.Length;
        if (length >= MaxFileLength) throw new IOException("IO.IO_FileTooLong2GB");

        var buffer = new byte[length];
        var offset = 0;
        var remaining = (int)length;
        while (remaining > 0)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(offset, remaining));
            // A file that shrank while being read must not leave a buffer with a silent zero tail.
            if (read == 0) throw new EndOfStreamException($"The file \"{path}\" became shorter while it was read.");
            offset += read;
            remaining -= read;
        }

        return buffer;
    }

    public static async Task<string[]> ReadAllLinesAsync(string path, Encoding? encoding = null)
    {
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, DefaultBufferSize, DefaultOptions);
        using var reader = new StreamReader(stream, encoding ?? Encoding.UTF8, detectEncodingFromByteOrderMarks: true, DefaultBufferSize);
        var lines = new List<string>();
        while (await reader.ReadLineAsync() is { } line) lines.Add(line);
        return [.. lines];
    }

    /// <summary>Creates or replaces the file with exactly the bytes; the folder must exist.</summary>
    public static async Task WriteFileAsync(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        await using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, DefaultBufferSize, FileOptions.Asynchronous);
        await stream.WriteAsync(bytes);
    }

    /// <summary>
    /// Copies the source (by the path rule) to the destination (relative: below the data folder).
    /// The source is read in full before anything is written, and the destination is replaced by a
    /// rename, so a missing or failing source leaves an existing destination as it was.
    /// </summary>
    public static async Task<bool> CopyFile(string source, string destination, bool overwrite)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (!IsAbsolutePath(destination)) destination = RelativePath.Combine(Util.DataPath, destination);
        if (File.Exists(destination) && !overwrite) return false;

        var bytes = await ReadOrDownloadFileAsync(SourceFor(source, destination));
        if (bytes is null) return false;

        var temporary = destination + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            await WriteFileAsync(temporary, bytes);
            File.Move(temporary, destination, overwrite);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }

        return true;
    }

    /// <summary>
    /// Opens an engine asset bundle from the file's bytes; the caller owns and unloads it.
    /// </summary>
    public static Kestrune.Platform.Content.Bundle GetAssetBundle(string name)
    {
        var bytes = ReadOrDownloadFile(name);
        if (bytes is null || bytes.Length == 0) throw new IOException("AddBundle Load File Error. bundleName:" + name);
        return Kestrune.Platform.Content.Bundle.LoadFromMemory(bytes)
            ?? throw new IOException("AddBundle Load AssetBundle Error. bundleName:" + name);
    }

    /// <summary>
    /// The file a copy reads. Replacing a data-folder file from the same relative name must read the
    /// packaged copy, not the file being replaced (the first-run extraction relies on it).
    /// </summary>
    private static string SourceFor(string source, string destination)
    {
        var resolved = GetFilePath(source);
        if (IsAbsolutePath(source) || PackagedArchive.IsArchivePath(resolved)) return resolved;
        return string.Equals(Path.GetFullPath(resolved), Path.GetFullPath(destination), StringComparison.Ordinal)
            ? Util.AppContentPath + source
            : resolved;
    }

    /// <summary>"file:" URLs name local files; reading them as plain paths would never find them.</summary>
    private static string ToLocalPath(string path) =>
        path.StartsWith("file:", StringComparison.Ordinal) && Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.IsFile
            ? uri.LocalPath
            : path;
}
