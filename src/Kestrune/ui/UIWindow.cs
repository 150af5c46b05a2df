using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Tweens;
using Kestrune.Platform.UI;
using AnimationClip = Kestrune.Platform.Content.AnimationClip;
using LegacyAnimation = Kestrune.Platform.Animation.Animation;

namespace Framework;

/// <summary>
/// Shows and hides one view object through its canvas group (alpha and raycast blocking) and its active
/// state: by a 0.2 s fade, or by the view's own appear and disappear clips on its legacy animation.
/// Transitions run on the tweens' scaled frame time. A new transition kills the running one without
/// completing it, so the killed one never deactivates the object; its wait ends all the same.
/// </summary>
public sealed class UIWindow : BaseBehaviour
{
    public const float FadeDuration = 0.2f;

    /// <summary>When set, the window changes only alpha and raycasts, never the object's active state.</summary>
    public bool dontSetSceneObjectActive;

    private CanvasGroup? _canvas;
    private Tween? _tweener;
    private bool _isAppear;
    private LegacyAnimation? _animation;

    [SerializeField]
    private AnimationClip? _appear;

    [SerializeField]
    private AnimationClip? _disappear;

    public bool IsAppear => _isAppear;

    public AnimationClip? AppearClip
    {
        get => _appear;
        set => _appear = value;
    }

    public AnimationClip? DisappearClip
    {
        get => _disappear;
        set => _disappear = value;
    }

    private CanvasGroup Canvas => _canvas is { IsAlive: true } ? _canvas : _canvas = SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    public Task Appear(bool withAnim)
    {
        _isAppear = true;
        StopTransition();
        if (!dontSetSceneObjectActive) SceneObject.SetActive(true);
        var canvas = Canvas;
        canvas.BlocksRaycasts = true;
        var animation = Animation;
        if (animation is null || _appear is null)
        {
            if (!withAnim)
            {
                canvas.Alpha = 1f;
                return Task.CompletedTask;
            }
            _tweener = canvas.FadeTo(1f, FadeDuration);
            return _tweener.AsyncWaitForCompletion();
        }
        var clip = _appear;
        Play(animation, clip);
        _tweener = Tween.Timer(clip.Length).SetTarget(this).OnComplete(() => clip.SampleAnimation(SceneObject, clip.Length));
        return _tweener.AsyncWaitForCompletion();
    }

    public Task Disappear(bool withAnim)
    {
        _isAppear = false;
        StopTransition();
        var canvas = Canvas;
        var animation = Animation;
        if (animation is null || _disappear is null)
        {
            if (!withAnim)
            {
                canvas.BlocksRaycasts = false;
                canvas.Alpha = 0f;
                if (!dontSetSceneObjectActive) SceneObject.SetActive(false);
                return Task.CompletedTask;
            }
            // The object goes on blocking raycasts while it fades.
            _tweener = canvas.FadeTo(0f, FadeDuration).OnComplete(Hidden);
            return _tweener.AsyncWaitForCompletion();
        }
        var clip = _disappear;
        Play(animation, clip);
        _tweener = Tween.Timer(clip.Length).SetTarget(this).OnComplete(() =>
        {
            clip.SampleAnimation(SceneObject, clip.Length);
            Hidden();
        });
        return _tweener.AsyncWaitForCompletion();
    }

    /// <summary>Hides when the last transition began showing, shows otherwise.</summary>
    public Task Switch(bool withAnim) => _isAppear ? Disappear(withAnim) : Appear(withAnim);

    protected override void Awake() => _animation = SceneObject.GetComponent<LegacyAnimation>();

    // Looked up again when the awake has not run yet: a window may be shown on an object never active.
    private LegacyAnimation? Animation =>
        _animation is { IsAlive: true } ? _animation : _animation = SceneObject.GetComponent<LegacyAnimation>();

    private static void Play(LegacyAnimation animation, AnimationClip clip)
    {
        // A clip set only on the window is played all the same.
        if (animation.GetClip(clip.Name) is null) animation.AddClip(clip, clip.Name);
        animation.Play(clip.Name);
    }

    private void Hidden()
    {
        if (!dontSetSceneObjectActive) SceneObject.SetActive(false);
        Canvas.BlocksRaycasts = false;
    }

    // A paused transition is left alone, as the tweening library leaves paused tweens.
    private void StopTransition()
    {
        if (_tweener is { IsActive: true, IsPlaying: true }) _tweener.Kill(false);
    }
}
