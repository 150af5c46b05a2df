namespace Kestrune.Tests.Scripting;

/// <summary>An exception whose message itself throws, as a broken library's might.</summary>
public sealed class UnreadableException : Exception
{
    public override string Message => throw new InvalidOperationException("no message");
}
