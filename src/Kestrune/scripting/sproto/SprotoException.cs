namespace Framework.Sproto;

/// <summary>A schema, message or packed block that cannot be read, or a value that does not fit its field.</summary>
public sealed class SprotoException : Exception
{
    public SprotoException(string message)
        : base(message)
    {
    }
}
