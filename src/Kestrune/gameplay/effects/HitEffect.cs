namespace Framework;

/// <summary>A hit flash that hides its object when its frames run out.</summary>
public sealed class HitEffect : SequenceAnim
{
    protected override void DestroySelf() => _object?.SetActive(false);
}
