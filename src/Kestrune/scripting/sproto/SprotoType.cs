namespace Framework.Sproto;

/// <summary>A message type: its fields in ascending tag order.</summary>
public sealed class SprotoType
{
    private readonly SprotoField?[] _byTag;
    private readonly int _baseTag;

    internal SprotoType(string name, SprotoField[] fields)
    {
        Name = name;
        Fields = fields;
        _baseTag = fields.Length == 0 ? 0 : fields[0].Tag;
        var span = fields.Length == 0 ? 0 : fields[^1].Tag - _baseTag + 1;
        _byTag = new SprotoField?[span];
        foreach (var field in fields)
        {
            _byTag[field.Tag - _baseTag] = field;
        }
    }

    public string Name { get; }

    public IReadOnlyList<SprotoField> Fields { get; }

    /// <summary>The field with this tag, or null: a tag the schema does not know is skipped, so older peers read newer messages.</summary>
    public SprotoField? FieldByTag(int tag)
    {
        var index = tag - _baseTag;
        return (uint)index < (uint)_byTag.Length ? _byTag[index] : null;
    }

    public SprotoField? FieldByName(string name)
    {
        foreach (var field in Fields)
        {
            if (field.Name == name)
            {
                return field;
            }
        }

        return null;
    }

    public override string ToString() => Name;
}
