namespace Kestrune.Platform.Content.Templates;

/// <summary>One scene object of a template, with its components and children in order.</summary>
public sealed record TemplateNode(
    string? Id,
    string Name,
    bool Active,
    int Layer,
    TemplateTransform Transform,
    IReadOnlyList<TemplateComponent> Components,
    IReadOnlyList<TemplateNode> Children)
{
    /// <summary>The rect transform of a UI object; none for a plain object.</summary>
    public TemplateRect? Rect { get; init; }
}
