using System.Text.Json;

namespace Kestrune.Platform.Content;

/// <summary>
/// Reads the two documents every boot opens first, a bundle's index and the manifest, straight off the JSON
/// reader. They are read as the content dialect reads any document (comments, trailing commas, names in any
/// case, unknown names skipped, the last of a repeated name kept) and fail with the same
/// <see cref="JsonException"/>s, without the serializer's start-up work of discovering types, which costs a
/// start several times the reading itself.
/// </summary>
internal static class BundleIndexReader
{
    public static BundleDocument ReadIndex(ReadOnlySpan<byte> utf8) => Read(utf8, BundleFormat.IndexEntry, ReadIndexObject);

    public static ManifestDocument ReadManifest(ReadOnlySpan<byte> utf8) => Read(utf8, "The manifest", ReadManifestObject);

    private delegate T ObjectReader<out T>(ref Utf8JsonReader reader);

    private static T Read<T>(ReadOnlySpan<byte> utf8, string what, ObjectReader<T> readObject) where T : class
    {
        var reader = new Utf8JsonReader(ContentJson.Checked(utf8), new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        Next(ref reader);
        if (reader.TokenType == JsonTokenType.Null) throw new InvalidDataException($"{what} is empty (null).");
        var document = readObject(ref reader);
        // Anything after the document but comments is an error of the reader.
        if (reader.Read()) throw Unexpected(ref reader);
        return document;
    }

    private static BundleDocument ReadIndexObject(ref Utf8JsonReader reader)
    {
        var document = new BundleDocument();
        ExpectObject(ref reader);
        while (NextProperty(ref reader) is { } name)
        {
            if (Is(name, "format")) document.Format = ReadInt32(ref reader);
            else if (Is(name, "name")) document.Name = ReadString(ref reader)!;
            else if (Is(name, "variant")) document.Variant = ReadString(ref reader)!;
            else if (Is(name, "hash")) document.Hash = ReadString(ref reader)!;
            else if (Is(name, "dependencies")) document.Dependencies = ReadStrings(ref reader)!;
            else if (Is(name, "pathsOnly")) document.PathsOnly = ReadBoolean(ref reader);
            else if (Is(name, "assets")) document.Assets = ReadList(ref reader, ReadRecordOrNull)!;
            else reader.Skip();
        }
        return document;
    }

    private static BundleAssetRecord? ReadRecordOrNull(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        var record = new BundleAssetRecord();
        ExpectObject(ref reader);
        while (NextProperty(ref reader) is { } name)
        {
            if (Is(name, "name")) record.Name = ReadString(ref reader)!;
            else if (Is(name, "path")) record.Path = ReadString(ref reader)!;
            else if (Is(name, "type")) record.Type = ReadString(ref reader)!;
            else if (Is(name, "entry")) record.Entry = ReadString(ref reader)!;
            else if (Is(name, "dataType")) record.DataType = ReadString(ref reader);
            else if (Is(name, "texture")) record.Texture = ReadString(ref reader);
            else if (Is(name, "rect")) record.Rect = ReadList(ref reader, static (ref Utf8JsonReader r) => ReadInt32(ref r))?.ToArray();
            else if (Is(name, "pivot")) record.Pivot = ReadSingles(ref reader);
            else if (Is(name, "pixelsPerUnit")) record.PixelsPerUnit = reader.TokenType == JsonTokenType.Null ? null : ReadSingle(ref reader);
            else if (Is(name, "border")) record.Border = ReadSingles(ref reader);
            else if (Is(name, "filter")) record.Filter = ReadString(ref reader);
            else if (Is(name, "wrap")) record.Wrap = ReadString(ref reader);
            else reader.Skip();
        }
        return record;
    }

    private static ManifestDocument ReadManifestObject(ref Utf8JsonReader reader)
    {
        var document = new ManifestDocument();
        ExpectObject(ref reader);
        while (NextProperty(ref reader) is { } name)
        {
            if (Is(name, "format")) document.Format = ReadInt32(ref reader);
            else if (Is(name, "bundles")) document.Bundles = ReadList(ref reader, ReadEntryOrNull)!;
            else reader.Skip();
        }
        return document;
    }

    private static ManifestEntry? ReadEntryOrNull(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        string? bundle = null, variant = null, hash = null;
        long size = 0;
        List<string>? dependencies = null, allDependencies = null;
        ExpectObject(ref reader);
        while (NextProperty(ref reader) is { } name)
        {
            if (Is(name, "name")) bundle = ReadString(ref reader);
            else if (Is(name, "variant")) variant = ReadString(ref reader);
            else if (Is(name, "hash")) hash = ReadString(ref reader);
            else if (Is(name, "size")) size = reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long n) ? n : throw Unexpected(ref reader);
            else if (Is(name, "dependencies")) dependencies = ReadStrings(ref reader);
            else if (Is(name, "allDependencies")) allDependencies = ReadStrings(ref reader);
            else reader.Skip();
        }
        return new ManifestEntry(bundle!, variant!, hash!, size, dependencies!, allDependencies!);
    }

    private static bool Is(string name, string expected) => string.Equals(name, expected, StringComparison.OrdinalIgnoreCase);

    private static void Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("The JSON ends before its value.");
    }

    private static void ExpectObject(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw Unexpected(ref reader);
    }

    /// <summary>The next property's name with the reader on its value, or none at the object's end.</summary>
    private static string? NextProperty(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        if (reader.TokenType == JsonTokenType.EndObject) return null;
        string name = reader.GetString()!;
        Next(ref reader);
        return name;
    }

    private static string? ReadString(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Null => null,
        _ => throw Unexpected(ref reader),
    };

    private static int ReadInt32(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int value) ? value : throw Unexpected(ref reader);

    private static float ReadSingle(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float value) ? value : throw Unexpected(ref reader);

    private static bool ReadBoolean(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw Unexpected(ref reader),
    };

    private static List<string>? ReadStrings(ref Utf8JsonReader reader) => ReadList(ref reader, static (ref Utf8JsonReader r) => ReadString(ref r)!);

    private static float[]? ReadSingles(ref Utf8JsonReader reader) => ReadList(ref reader, static (ref Utf8JsonReader r) => ReadSingle(ref r))?.ToArray();

    /// <summary>An array read item by item, or none for null.</summary>
    private static List<T>? ReadList<T>(ref Utf8JsonReader reader, ObjectReader<T> readItem)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw Unexpected(ref reader);
        var items = new List<T>();
        for (Next(ref reader); reader.TokenType != JsonTokenType.EndArray; Next(ref reader)) items.Add(readItem(ref reader));
        return items;
    }

    private static JsonException Unexpected(ref Utf8JsonReader reader) =>
        new($"an unexpected {reader.TokenType} at byte {reader.TokenStartIndex}.");
}
