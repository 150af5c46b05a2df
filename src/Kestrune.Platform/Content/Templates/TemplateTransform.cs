using System.Numerics;

namespace Kestrune.Platform.Content.Templates;

/// <summary>The local placement of a template object: position, rotation in Euler degrees, scale.</summary>
public sealed record TemplateTransform(Vector3 Position, Vector3 EulerAngles, Vector3 Scale)
{
    public static readonly TemplateTransform Identity = new(Vector3.Zero, Vector3.Zero, Vector3.One);
}
