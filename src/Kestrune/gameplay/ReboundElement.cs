using System.Numerics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Framework;

/// <summary>
/// A prop that slides at constant speed on the sandbox clock, bounces off obstacles, and is drawn
/// in front of what stands higher on screen.
/// </summary>
public sealed class ReboundElement : GameLogic, ILogicEnable, ILogicUpdate, IReboundable
{
    public enum MoveMode
    {
        HORIZONTIAL = 0,
        VERTICAL = 1,
    }

    public MoveMode Mode = MoveMode.HORIZONTIAL;

    public float Speed = 3f;

    private Vector3 _moveVector3;
    private Renderer? _renderer;

    /// <summary>Velocity in units per second.</summary>
    public Vector3 MoveVector3
    {
        get => _moveVector3;
        set => _moveVector3 = value;
    }

    protected override string GlobalClockKey => "Sandbox";

    public void OnLogicEnable()
    {
        if (Mode == MoveMode.HORIZONTIAL) _moveVector3 = new Vector3(-1f, 0f, 0f) * Speed;
        else if (Mode == MoveMode.VERTICAL) _moveVector3 = new Vector3(0f, -1f, 0f) * Speed;
        _renderer = GetComponent<Renderer>();
    }

    public void OnLogicUpdate()
    {
        var position = Transform.Position + _moveVector3 * Time.DeltaTime;
        Transform.Position = position;
        if (_renderer is not null) _renderer.SortingOrder = SortingOrderFor(position.Y);
    }

    public void Rebound(float reboundX, float reboundY) => _moveVector3 = Bounce.Reflect(_moveVector3, new Vector3(reboundX, reboundY, 0f));

    public void Rebound(SceneObject go)
    {
    }

    /// <summary>One order step per 0.01 units of height, lower on screen in front.</summary>
    internal static int SortingOrderFor(float y) => (int)MathF.Floor(y * -100f);
}
