using System.IO.Compression;

namespace Framework;

/// <summary>
/// Local reads of "jar:file" paths: packaged content kept inside an application archive
/// ("jar:file://" + archive + "!/" + entry). A missing archive or entry reads as nothing, as the
/// engine's local request for it would.
/// </summary>
internal static class PackagedArchive
{
    public const string Scheme = "jar:file";

    private const string EntrySeparator = "!/";

    public static bool IsArchivePath(string path) => path.StartsWith(Scheme, StringComparison.Ordinal);

    public static byte[]? Read(string url)
    {
        if (!TryParse(url, out var archive, out var entryName) || !File.Exists(archive)) return null;
        using var zip = ZipFile.OpenRead(archive);
        var entry = zip.GetEntry(entryName);
        if (entry is null) return null;
        using var stream = entry.Open();
        var buffer = new MemoryStream(checked((int)entry.Length));
        stream.CopyTo(buffer, FileUtil.DefaultBufferSize);
        return buffer.ToArray();
    }

    public static async Task<byte[]?> ReadAsync(string url)
    {
        if (!TryParse(url, out var archive, out var entryName) || !File.Exists(archive)) return null;
        await using var file = new FileStream(archive, FileMode.Open, FileAccess.Read, FileShare.Read,
            FileUtil.DefaultBufferSize, FileUtil.DefaultOptions);
        using var zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: true);
        var entry = zip.GetEntry(entryName);
        if (entry is null) return null;
        await using var stream = entry.Open();
        var buffer = new MemoryStream(checked((int)entry.Length));
        await stream.CopyToAsync(buffer, FileUtil.DefaultBufferSize);
        return buffer.ToArray();
    }

    private static bool TryParse(string url, out string archive, out string entry)
    {
        archive = entry = "";
        var rest = url.AsSpan(Scheme.Length);
        if (!rest.StartsWith(":")) return false;
        rest = rest[1..];
        if (rest.StartsWith("//")) rest = rest[2..];
        var split = rest.IndexOf(EntrySeparator);
        if (split <= 0) return false;
        archive = Uri.UnescapeDataString(rest[..split].ToString());
        entry = Uri.UnescapeDataString(rest[(split + EntrySeparator.Length)..].ToString());
        return entry.Length > 0;
    }
}
