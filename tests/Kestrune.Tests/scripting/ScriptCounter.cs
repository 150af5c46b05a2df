namespace Kestrune.Tests.Scripting;

/// <summary>A mutable struct that scripts change through a method and a field.</summary>
public struct ScriptCounter
{
    public int Value;

    public void Bump() => Value++;
}
