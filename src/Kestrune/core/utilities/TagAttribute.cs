namespace Framework.Utilities;

/// <summary>Marks a text field as a tag for an editor's tag picker; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TagAttribute : Attribute;
