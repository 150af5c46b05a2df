using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Kestrune.Platform.Content;

/// <summary>
/// Writes bundle files: a zip archive whose first entry is the index "bundle.json", followed by the
/// entries in the order given, every one stamped with the same time so that equal content gives
/// equal bytes. The index's hash is computed here from the index and the entries.
/// </summary>
public static class BundleWriter
{
    public static byte[] Write(BundleDocument document, IReadOnlyList<BundleEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(document);
        var names = new HashSet<string>(StringComparer.Ordinal) { BundleFormat.IndexEntry };
        foreach (var entry in entries)
            if (!names.Add(entry.Name)) throw new ArgumentException($"The bundle '{document.Name}' has the entry '{entry.Name}' twice.", nameof(entries));

        document.Format = BundleFormat.Version;
        document.Hash = ComputeHash(document, entries);
        var index = JsonSerializer.SerializeToUtf8Bytes(document, ContentJson.Options);

        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, BundleFormat.IndexEntry, index, compress: true);
            foreach (var entry in entries) Add(zip, entry.Name, entry.Data, entry.Compress);
        }
        return buffer.ToArray();
    }

    /// <summary>The version hash: SHA-256 over the index (with an empty hash) and every entry's name and bytes, as 32 hex digits.</summary>
    public static string ComputeHash(BundleDocument document, IReadOnlyList<BundleEntry> entries)
    {
        var saved = document.Hash;
        document.Hash = "";
        var index = JsonSerializer.SerializeToUtf8Bytes(document, ContentJson.Options);
        document.Hash = saved;

        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(index);
        Span<byte> length = stackalloc byte[8];
        foreach (var entry in entries)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(entry.Name));
            BitConverter.TryWriteBytes(length, (long)entry.Data.Length);
            sha.AppendData(length);
            sha.AppendData(entry.Data);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset())[..32];
    }

    private static void Add(ZipArchive zip, string name, byte[] data, bool compress)
    {
        var entry = zip.CreateEntry(name, compress ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        entry.LastWriteTime = BundleFormat.EntryTimestamp;
        using var stream = entry.Open();
        stream.Write(data);
    }
}
