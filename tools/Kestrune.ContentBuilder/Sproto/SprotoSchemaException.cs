namespace Kestrune.ContentBuilder.Sproto;

/// <summary>Schema text that does not compile; the message starts with the source name and line.</summary>
public sealed class SprotoSchemaException : Exception
{
    public SprotoSchemaException(string message)
        : base(message)
    {
    }
}
