using System.Numerics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;
using Kestrune.Platform.Rendering;

namespace Framework;

/// <summary>
/// The player character: the template's references, which the scripts' player service reads and
/// writes. The fields keep the names the scripts use.
/// </summary>
public sealed class LuaCharacterActor : AbstractActor
{
#pragma warning disable IDE1006, CA1707 // the scripts address these fields by these names
    public Transform? _aimTransform;
    public Transform? _modelTransform;
    public Transform? CameraTransform;
    public Transform? _pistolMuzzleTransform;
    public Transform? _rifleMuzzleTransform;
    public Transform? _shotGunMuzzleTransform;
    public Transform? _sniperMuzzleTransform;
    public Transform? _attackBox;
    public Transform? _muzzleTransform;
    public Transform? _aimTargetTransform;
    public Transform? SniperFanTransform;
    public LineRenderer? _line;
    public Collider2D? Collision;
    public MeshRenderer? _bodyRenderer;
    public float _flipSign = 1f;
    public Vector2 _dodgeDirection;
#pragma warning restore IDE1006, CA1707

    protected override string GlobalClockKey => "Player";
}
