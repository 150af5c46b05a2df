using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Framework;

/// <summary>
/// Flips a sprite renderer through a sprite array at a fixed frame rate on its battle clock,
/// at most one frame per engine frame. A one-shot sequence that runs out of frames stops on its
/// last frame and ends through <see cref="DestroySelf"/>; a looping one wraps.
/// </summary>
public abstract class SequenceAnim : BaseBehaviour
{
    [SerializeField] protected SceneObject? _object;
    [SerializeField] protected Sprite[] _spriteArray = [];
    [SerializeField] protected float _animSpeed = 30f;
    [SerializeField] protected bool _loop = true;
    [SerializeField] protected bool _randomAnim;
    protected SpriteRenderer? _animRenderer;
    protected int _frameIndex;
    protected int _frameLength;
    protected float _animTimeInterval;
    protected float _animTimer;
    protected bool _playing;

    protected override string GlobalClockKey => "Sandbox";

    /// <summary>The frame shown now.</summary>
    public int FrameIndex => _frameIndex;

    public bool Playing => _playing;

    protected override void Awake()
    {
        _animRenderer = GetComponent<SpriteRenderer>();
        _frameLength = _spriteArray.Length;
        _animTimeInterval = 1f / _animSpeed;
        if (_object is null || !_object.IsAlive) _object = SceneObject;
    }

    protected override void OnEnable()
    {
        _frameIndex = _loop && _randomAnim && _frameLength > 0 ? Random.Shared.Next(_frameLength) : 0;
        Show();
        _animTimer = 0f;
        _playing = true;
    }

    protected override void Update()
    {
        // During a restart the clocks are gone for a frame while kept objects still update.
        if (!_playing || Kestrune.Platform.Clocks.Timekeeper.Current is null) return;
        var step = SpriteFrameStepper.Advance(ref _animTimer, _animTimeInterval, ref _frameIndex, _frameLength, _loop, Time.DeltaTime);
        if (step == FrameStep.Waiting) return;
        if (step == FrameStep.Ended)
        {
            // An ending that plays on restarts the sequence.
            _playing = false;
            DestroySelf();
            return;
        }
        Show();
    }

    /// <summary>Ends the effect: the base stops and destroys the effect's object.</summary>
    protected virtual void DestroySelf()
    {
        _playing = false;
        SceneObject.Destroy(_object);
    }

    /// <summary>Shows the current frame of the current array.</summary>
    protected void Show()
    {
        if (_animRenderer is null || (uint)_frameIndex >= (uint)_spriteArray.Length) return;
        _animRenderer.Sprite = _spriteArray[_frameIndex];
    }

    /// <summary>Returns the effect's object to the pool it came from.</summary>
    protected void ReturnToPool()
    {
        if (_object is not null) Framework.Service.SL.ObjectPool.Despawn("", _object);
    }
}
