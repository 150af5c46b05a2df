using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.UI;

/// <summary>A graphic's place in its canvas's batch: the range of its items and the alpha and clip they were made with.</summary>
internal readonly record struct BatchSlot(Canvas? Canvas, int Start, int Count, float Alpha, bool Clipped, Rect Clip, bool Hidden);
