using System.Numerics;
using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.UI;

/// <summary>Everything a graphic's screen items depend on besides its mesh: when none of it changed, the items are reused.</summary>
internal readonly record struct ScreenMeshKey(
    Matrix4x4 ToScreen,
    float ScreenHeight,
    Color Tint,
    bool Clipped,
    Rect Clip,
    int SortingLayer,
    int Order,
    int MeshVersion,
    string Owner);
