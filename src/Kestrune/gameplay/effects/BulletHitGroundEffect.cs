using System.Collections;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Routines;

namespace Framework;

/// <summary>
/// A mark a bullet leaves on the ground: when its frames run out, its last frame waits
/// <see cref="_delayTime"/> seconds of its clock, fades out over <see cref="_disappearTime"/>,
/// and the object goes back to its pool.
/// </summary>
public sealed class BulletHitGroundEffect : SequenceAnim
{
    private static readonly WaitForEndOfFrame EndOfFrame = new();

    [SerializeField] private float _delayTime = 0f;
    [SerializeField] private float _disappearTime = 0f;

    protected override void OnEnable()
    {
        // A copy despawned in mid-fade comes back opaque; its fade routine ended with the disable,
        // and the next ending starts a fresh one, so a reused copy fades and returns like a new one.
        if (_animRenderer is not null) _animRenderer.Color = Color.White;
        base.OnEnable();
    }

    protected override void DestroySelf()
    {
        _playing = false;
        StartRoutine(FadeOut());
    }

    private IEnumerator FadeOut()
    {
        var t0 = Time.Time;
        while (Time.Time < t0 + _delayTime) yield return EndOfFrame;
        var t1 = Time.Time;
        var e = 0f;
        while (e < _disappearTime)
        {
            if (_animRenderer is not null) _animRenderer.Color = Color.White.WithAlpha(1f - e / _disappearTime);
            e = Time.Time - t1;
            yield return EndOfFrame;
        }
        if (_animRenderer is not null) _animRenderer.Color = Color.White;
        ReturnToPool();
    }
}
