using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;

namespace Framework;

/// <summary>A buff icon that fills up from the bottom as the buff's share grows.</summary>
public sealed class BuffIconEffect : GameLogic, ILogicInitialize
{
    [SerializeField] private SpriteRenderer? _spriteBG = null;
    [SerializeField] private SpriteRenderer? _spriteIcon = null;
    private float _sizeY;

    public void OnLogicInitialize() => _sizeY = _spriteIcon?.DrawnSize.Y ?? 0f;

    public void Show() => Tint(Color.White);

    public void Hide() => Tint(Color.White.WithAlpha(0f));

    public void SetValue(float per)
    {
        if (_spriteIcon is null) return;
        _spriteIcon.Size = new Vector2(_spriteIcon.DrawnSize.X, Math.Clamp(per, 0f, 1f) * _sizeY);
    }

    private void Tint(Color color)
    {
        if (_spriteBG is not null) _spriteBG.Color = color;
        if (_spriteIcon is not null) _spriteIcon.Color = color;
    }
}
