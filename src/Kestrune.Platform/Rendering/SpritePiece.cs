using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.Rendering;

/// <summary>One quad of a sliced or tiled sprite: where it goes (y up) and which texture pixels it shows (y down).</summary>
public readonly record struct SpritePiece(Rect Local, Rect Source);
