using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>Trails a moving parent at a fixed distance, on the side it came from.</summary>
public sealed class BulletAfterImage : Behaviour
{
    [SerializeField] private SceneObject? _parent = null;
    [SerializeField] private float _spacing = 0.5f;
    private Vector3 _parentPosition;

    protected override void Awake()
    {
        if (_parent is not null) _parentPosition = _parent.Transform.Position;
    }

    protected override void Update()
    {
        if (_parent is null || !_parent.IsAlive) return;
        var p = _parent.Transform.Position;
        var back = _parentPosition - p;
        Transform.Position = back == Vector3.Zero ? p : p + Vector3.Normalize(back) * _spacing;
        _parentPosition = p;
    }
}
