namespace Kestrune.Tests.Scripting;

/// <summary>Host calls that fail in the ways a careless or hostile host type would.</summary>
public static class HostileProbe
{
    public static void FailLong(int length) => throw new InvalidOperationException(new string('x', length));

    public static void FailUnreadable() => throw new UnreadableException();

    public static int Apply(Func<int, int> f, int value) => f(value);
}
