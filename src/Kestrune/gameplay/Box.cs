using Kestrune.Platform.Animation;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;
using Kestrune.Platform.Rendering;

namespace Framework;

/// <summary>
/// A destructible prop. The scripts' box manager applies <see cref="BoxState"/>; the box keeps its
/// colliders in step with its life, so a pooled box enabled again collides as it first did, and
/// reports the player's touch to "BoxManager.CollisionHurt".
/// </summary>
public partial class Box : GameLogic, IHurtable, ILogicInitialize, ILogicEnable, ICollisionhurtable
{
    public Animator? Animator;

    private Collider2D? _collider;
    private bool _canPass;

#pragma warning disable IDE1006, CA1707 // the scripts address these fields by these names
    [SerializeField] public Renderer? _spriteRenderer;
    [SerializeField] internal Collider2D? _collision;
    [SerializeField] public Transform? _anchorPoint;
#pragma warning restore IDE1006, CA1707

    public BoxStatePerform[] BoxState = [];

    public void OnLogicInitialize()
    {
        _collider = GetComponent<Collider2D>();
        if (_collider is not null) _canPass = _collider.Enabled;
        _spriteRenderer ??= GetComponent<SpriteRenderer>();
        _anchorPoint ??= Transform;
    }

    public void OnLogicEnable()
    {
        // A box without its own collider, or one whose collider went with its object, has nothing to restore.
        if (_collider is { IsAlive: true }) _collider.Enabled = _canPass;
        if (_collision is { IsAlive: true }) _collision.Enabled = true;
    }

    public void CollisionHurt(Collider2D other) => ScriptPath.Call("BoxManager.CollisionHurt", SceneObject);

    /// <summary>Switches the box's colliders off; one broken by an obstacle bullet keeps blocking with its own.</summary>
    public bool DestroyBox(bool obstacleBullet)
    {
        if (_collider is not null && !obstacleBullet) _collider.Enabled = false;
        if (_collision is not null) _collision.Enabled = false;
        return true;
    }
}
