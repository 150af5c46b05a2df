using System.Numerics;

namespace Kestrune.Platform.Rendering;

/// <summary>A corner of a triangle: its position and the texture pixel it shows (y from the top).</summary>
public readonly record struct Vertex2D(Vector2 Position, Vector2 Uv);
