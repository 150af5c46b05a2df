using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;

namespace Framework;

/// <summary>A box's contact body: the player's touch is passed to the box; anything else is ignored.</summary>
public sealed class CollisionHurt : Behaviour
{
    [SerializeField] internal Box? _box;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (_box is null || collision.SceneObject.GetComponent<LuaCharacterActor>() is null) return;
        _box.CollisionHurt(collision.Collider);
    }
}
