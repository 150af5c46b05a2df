using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Kestrune.Platform.Content;

/// <summary>The one JSON dialect of content files and bundle indexes: comments and trailing commas allowed, camel-case names.</summary>
public static class ContentJson
{
    /// <summary>The serializer's settings; made at first use, so a start that only parses documents never builds them.</summary>
    public static JsonSerializerOptions Options => Serializer.Options;

    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static T Deserialize<T>(ReadOnlySpan<byte> utf8, string what) =>
        JsonSerializer.Deserialize<T>(Checked(utf8), Options) ?? throw new InvalidDataException($"{what} is empty (null).");

    /// <summary>The text without its byte-order mark; text that is not UTF-8 is refused.</summary>
    internal static ReadOnlySpan<byte> Checked(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        CheckUtf8(utf8);
        return utf8;
    }

    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8)
    {
        if (utf8.Span.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        CheckUtf8(utf8.Span);
        return JsonDocument.Parse(utf8, DocumentOptions);
    }

    /// <summary>
    /// The JSON reader accepts text that is not UTF-8 inside strings and fails only when a string is read,
    /// far from the load that could report it; such text (a file saved as UTF-16 or Latin-1) is refused
    /// here, as a JSON error at the first bad byte.
    /// </summary>
    private static void CheckUtf8(ReadOnlySpan<byte> utf8)
    {
        if (System.Text.Unicode.Utf8.IsValid(utf8)) return;
        var rest = utf8;
        var offset = 0;
        while (System.Text.Rune.DecodeFromUtf8(rest, out _, out var consumed) == System.Buffers.OperationStatus.Done)
        {
            rest = rest[consumed..];
            offset += consumed;
        }
        var line = utf8[..offset].Count((byte)'\n');
        var column = offset - (utf8[..offset].LastIndexOf((byte)'\n') + 1);
        throw new JsonException($"the text is not UTF-8 (byte 0x{utf8[offset]:X2}); save the file as UTF-8.", null, line, column);
    }

    private static class Serializer
    {
        public static readonly JsonSerializerOptions Options = new()
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            WriteIndented = false,
            // Generated code for the content's own documents; reflection for any other type.
            TypeInfoResolver = JsonTypeInfoResolver.Combine(ContentJsonContext.Default, new DefaultJsonTypeInfoResolver()),
        };
    }
}
