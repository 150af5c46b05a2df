using System.Numerics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;

namespace Framework;

/// <summary>Scrolls an image's texture endlessly by moving its material's texture offset with the game time.</summary>
public sealed class UVController : Behaviour
{
    public float m_SpeedU = 0.1f;
    public float m_SpeedV = -0.1f;

    private Image? _renderer;

    protected override void Awake() => _renderer = GetComponent<Image>();

    protected override void Update()
    {
        if (_renderer is not { IsAlive: true } image || image.Material is not { } material) return;
        var t = Engine.Current.Time.Time;
        material.MainTextureOffset = new Vector2(t * m_SpeedU, t * m_SpeedV);
    }

    protected override void OnDestroy()
    {
        if (_renderer is { IsAlive: true, Material: { } material }) material.MainTextureOffset = Vector2.Zero;
    }
}
