namespace Kestrune.ContentBuilder.Sproto;

/// <summary>A field as written in schema text, before its type name is resolved.</summary>
/// <param name="Precision">Digits after the point of a fixed-point integer (<c>integer(2)</c>); null without parentheses.</param>
/// <param name="Key">The key field of a map (<c>*Type(key)</c>); empty for a two-field map (<c>*Type()</c>); null for none.</param>
internal sealed record SchemaField(string Name, int Tag, string TypeName, bool IsArray, int? Precision, string? Key, int Line);
