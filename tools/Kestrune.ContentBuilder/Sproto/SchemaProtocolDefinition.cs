namespace Kestrune.ContentBuilder.Sproto;

/// <summary>A protocol as written in schema text; <see cref="Confirm"/> marks "response nil".</summary>
internal sealed class SchemaProtocolDefinition(string name, int tag, int line)
{
    public string Name { get; } = name;

    public int Tag { get; } = tag;

    public int Line { get; } = line;

    public string? Request { get; set; }

    public string? Response { get; set; }

    public bool Confirm { get; set; }
}
