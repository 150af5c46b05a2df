namespace Framework.Utilities;

/// <summary>Marks a number field as a layer for an editor's layer picker; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LayerAttribute : Attribute;
