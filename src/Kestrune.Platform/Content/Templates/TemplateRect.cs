using System.Numerics;

namespace Kestrune.Platform.Content.Templates;

/// <summary>The rect transform of a UI object in a template; an object with one becomes a UI object.</summary>
public sealed record TemplateRect(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 SizeDelta, Vector2 AnchoredPosition)
{
    public static readonly TemplateRect Default = new(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 100), Vector2.Zero);
}
