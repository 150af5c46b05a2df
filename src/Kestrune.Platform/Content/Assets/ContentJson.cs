using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrune.Platform.Content;

/// <summary>The one JSON dialect of content files and bundle indexes: comments and trailing commas allowed, camel-case names.</summary>
public static class ContentJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = false,
    };

    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static T Deserialize<T>(ReadOnlySpan<byte> utf8, string what)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        return JsonSerializer.Deserialize<T>(utf8, Options) ?? throw new InvalidDataException($"{what} is empty (null).");
    }

    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8)
    {
        if (utf8.Span.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        return JsonDocument.Parse(utf8, DocumentOptions);
    }
}
