using System.Numerics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Framework;

/// <summary>What every binder's template entry carries, whatever binder it belongs to.</summary>
internal interface IBindEntry
{
    int Kind { get; }

    SceneObject? Target { get; }

    string Field { get; }

    string? Text { get; }

    Color Colour { get; }

    bool Flag { get; }

    Vector2 Vector2 { get; }

    Vector3 Vector3 { get; }

    Vector4 Vector4 { get; }

    Sprite? Picture { get; }
}
