using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Rendering;

namespace Framework;

/// <summary>
/// A bullet's look in three phases: its start frames once, its keep frames in a loop, and, after
/// <see cref="End"/>, its end frames once, whose last frame stays until the scripts remove the bullet.
/// </summary>
public sealed class BulletAnimEffect : SequenceAnim
{
    [SerializeField] private Sprite[] _startArray = [];
    [SerializeField] private Sprite[] _keepArray = [];
    [SerializeField] private Sprite[] _endArray = [];
    [SerializeField] private bool _isEnd;

    public bool IsEnd => _isEnd;

    protected override void OnEnable()
    {
        _isEnd = false;
        Use(_startArray, loop: false);
        _animTimer = 0f;
        _playing = true;
    }

    /// <summary>Plays the end frames now, from any phase.</summary>
    public void End()
    {
        _isEnd = true;
        Use(_endArray, loop: false);
        _playing = true;
    }

    protected override void DestroySelf()
    {
        if (_isEnd) return;
        // The start frames are over: the keep frames loop, and the timer keeps its remainder.
        Use(_keepArray, loop: true);
        _playing = true;
    }

    private void Use(Sprite[] frames, bool loop)
    {
        _spriteArray = frames;
        _frameLength = frames.Length;
        _loop = loop;
        _frameIndex = 0;
        Show();
    }
}
