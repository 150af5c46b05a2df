namespace Kestrune.ContentBuilder.Sproto;

/// <summary>A type as written in schema text, named by its full dotted path (<c>Person.PhoneNumber</c>).</summary>
internal sealed record SchemaTypeDefinition(string FullName, List<SchemaField> Fields, int Line);
