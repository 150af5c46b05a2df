using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Tweens;

namespace Framework;

/// <summary>An enemy's health bar: a background and a bar that shrinks toward its pivot, faded in and out together.</summary>
public sealed class EnemyHpBar : GameLogic
{
    [SerializeField] private SpriteRenderer? _spriteBG = null;
    [SerializeField] private SpriteRenderer? _spriteHp = null;
    private Tween? _bgTweener;
    private Tween? _hpTweener;

    public void Show(float duration) => FadeTo(1f, duration);

    public void Hide(float duration) => FadeTo(0f, duration);

    public void SetValue(float hp)
    {
        if (_spriteHp is null) return;
        _spriteHp.Transform.LocalScale = new Vector3(Math.Clamp(hp, 0f, 1f), 1f, 1f);
    }

    private void FadeTo(float alpha, float duration)
    {
        _bgTweener?.Kill(complete: false);
        _hpTweener?.Kill(complete: false);
        _bgTweener = _spriteBG?.FadeTo(alpha, duration);
        _hpTweener = _spriteHp?.FadeTo(alpha, duration);
    }
}
