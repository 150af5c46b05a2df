using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.UI;

namespace Framework;

/// <summary>
/// The interface's sprite-frame animation: the same stepping as <see cref="SequenceAnim"/> on a UI
/// image, on the engine's scaled frame time. Its end clears the image and hides its own object.
/// </summary>
public class ImageSequenceAnim : Behaviour
{
    [SerializeField] protected SceneObject? _object;
    [SerializeField] protected Sprite[] _spriteArray = [];
    [SerializeField] protected float _animSpeed = 30f;
    [SerializeField] protected bool _loop = true;
    [SerializeField] protected bool _randomAnim;
    protected Image? _animRenderer;
    protected int _frameIndex;
    protected int _frameLength;
    protected float _animTimeInterval;
    protected float _animTimer;
    protected bool _playing;

    public int FrameIndex => _frameIndex;

    protected override void Awake()
    {
        _animRenderer = GetComponent<Image>();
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

    protected override void OnDisable()
    {
        if (_animRenderer is { IsAlive: true }) _animRenderer.Sprite = null;
    }

    protected override void Update()
    {
        if (!_playing) return;
        var step = SpriteFrameStepper.Advance(ref _animTimer, _animTimeInterval, ref _frameIndex, _frameLength, _loop,
            Kestrune.Platform.Loop.Engine.Current.Time.DeltaTime);
        if (step == FrameStep.Waiting) return;
        if (step == FrameStep.Ended)
        {
            DestroySelf();
            return;
        }
        Show();
    }

    protected virtual void DestroySelf()
    {
        if (_animRenderer is not null) _animRenderer.Sprite = null;
        _playing = false;
        SceneObject.SetActive(false);
    }

    private void Show()
    {
        if (_animRenderer is null || (uint)_frameIndex >= (uint)_spriteArray.Length) return;
        _animRenderer.Sprite = _spriteArray[_frameIndex];
    }
}
