namespace Framework;

/// <summary>Marks a class whose static fields are event handles.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class EventGroupAttribute : Attribute;
