using System.Numerics;
using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.UI;

/// <summary>A piece of one line in one colour and size: where its top-left corner sits and how wide it is.</summary>
public readonly record struct TextRun(string Text, Vector2 TopLeft, float Width, float FontSize, Color Color, int Line);
