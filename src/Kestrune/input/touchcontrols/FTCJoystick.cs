using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Events;

namespace Framework.TouchControls;

/// <summary>
/// An analogue stick: a touch inside its circle gives a value of length at most 1 that glides back to
/// the centre after release; the keys of two named axes drive it while no pointer holds it. It moves a
/// thumb image and turns a direction indicator.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class FTCJoystick : FTCBase, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>How the radius is measured.</summary>
    public enum RadiusBaseType
    {
        Width = 0,
        Height = 1,
        UserDefined = 2,
    }

    private const float IndicatorThresholdSqr = 0.01f;
    private const float RadiansToDegrees = 57.29578f;

    public Vector2 Value;
    public Vector2 ValueRaw;
    public bool IsPressed;
    public RadiusBaseType RadiusBase;
    public float RadiusBaseValue;
    public RectTransform? Thumb;
    public SceneObject? ExtraImage;
    public float ExtraImageTheta;
    public bool AlwaysShowExtraImage;
    public bool EnableKeySimulation;
    public bool AllowSimulationStandalone;
    public string? KeyAxisX;
    public string? KeyAxisY;
    public float Gravity = 10;

    private float _radius;
    private bool _keyInputWasPressed;
    private bool _keyInputIsPressed;
    private Vector2 _keyInputValue;
    private Vector2 _recenterDirection;
    [SerializeField]
    private bool _isOnlyRecognizeDrag;
    [SerializeField]
    private bool _isNoReturnThumb;
    [SerializeField]
    private bool isNoOffsetThumb;
    [SerializeField]
    private bool isReleaseWhenDisable;
    [SerializeField]
    private bool isLockEventByPointerId;
    private Vector2 _DragBeginCenterOffset;
    private int _lockedEventPointerId = -1;

    public bool IsOnlyRecognizeDrag { get => _isOnlyRecognizeDrag; set => _isOnlyRecognizeDrag = value; }

    public bool IsNoReturnThumb { get => _isNoReturnThumb; set => _isNoReturnThumb = value; }

    public bool IsNoOffsetThumb { get => isNoOffsetThumb; set => isNoOffsetThumb = value; }

    public bool IsReleaseWhenDisable { get => isReleaseWhenDisable; set => isReleaseWhenDisable = value; }

    public bool IsLockEventByPointerId { get => isLockEventByPointerId; set => isLockEventByPointerId = value; }

    private RectTransform Rect => (RectTransform)Transform;

    public float GetRadius() => RadiusBase switch
    {
        RadiusBaseType.Width => Rect.SizeDelta.X * 0.5f,
        RadiusBaseType.Height => Rect.SizeDelta.Y * 0.5f,
        RadiusBaseType.UserDefined => RadiusBaseValue,
        _ => 0,
    };

    protected override void OnInitialize()
    {
        if (!AllowSimulationStandalone) EnableKeySimulation = false;
    }

    protected override void OnUpdate()
    {
        _radius = GetRadius();
        UpdateKeyInput();
        UpdateValue();
        if (!IsNoOffsetThumb && Thumb is { IsAlive: true }) Thumb.LocalPosition = new Vector3(Value.X * _radius, Value.Y * _radius, 0);
        if (ExtraImage is { IsAlive: true }) UpdateIndicator(ExtraImage);
    }

    protected override void OnDisable()
    {
        if (!IsReleaseWhenDisable) return;
        IsPressed = false;
        Release();
        _lockedEventPointerId = -1;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (FilterByPointerId(eventData, false)) return;
        IsPressed = true;
        if (!IsOnlyRecognizeDrag)
        {
            UpdateOnTouch(eventData.Position);
            return;
        }
        var centre = Transform.Position;
        _DragBeginCenterOffset = new Vector2(centre.X, centre.Y) - eventData.Position;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (FilterByPointerId(eventData, true)) return;
        IsPressed = false;
        UpdateOnTouch(eventData.Position);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (FilterByPointerId(eventData, false)) return;
        var position = eventData.Position;
        if (IsOnlyRecognizeDrag) position += _DragBeginCenterOffset;
        UpdateOnTouch(position);
    }

    /// <summary>Whether to ignore the event: another pointer while locked, or a release without a press.</summary>
    private bool FilterByPointerId(PointerEventData eventData, bool isRelease)
    {
        var ignore = IsLockEventByPointerId && IsPressed
            ? _lockedEventPointerId != -1 && _lockedEventPointerId != eventData.PointerId
            : !IsPressed && isRelease;
        if (!ignore) _lockedEventPointerId = isRelease ? -1 : eventData.PointerId;
        return ignore;
    }

    private void UpdateOnTouch(Vector2 screenPosition)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(Rect, screenPosition, null, out var local);
        if (IsPressed)
        {
            ValueRaw = StickMath.ClampToUnit(local / MathF.Max(1, _radius));
            return;
        }
        Release();
    }

    private void Release()
    {
        if (IsNoReturnThumb) return;
        _recenterDirection = StickMath.Normalized(ValueRaw);
        ValueRaw = Vector2.Zero;
    }

    private void UpdateKeyInput()
    {
        if (!EnableKeySimulation) return;
        _keyInputValue = Vector2.Zero;
        _keyInputWasPressed = _keyInputIsPressed;
        _keyInputIsPressed = false;
        if (IsPressed) return;

        var input = Engine.Current.Input;
        if (!input.HasAxis(KeyAxisX ?? "") || !input.HasAxis(KeyAxisY ?? ""))
        {
            // Once, not every frame: a misnamed axis in a template would otherwise flood the log.
            EngineLog.Error($"FTCJoystick {Name}: the axes '{KeyAxisX}' and '{KeyAxisY}' are not both set up; key simulation is off.");
            EnableKeySimulation = false;
            return;
        }
        var rawX = input.GetAxisRaw(KeyAxisX!);
        var rawY = input.GetAxisRaw(KeyAxisY!);
        _keyInputValue = new Vector2(input.GetAxis(KeyAxisX!), input.GetAxis(KeyAxisY!));
        if (MathF.Abs(rawX) > float.Epsilon || MathF.Abs(rawY) > float.Epsilon) _keyInputIsPressed = true;

        if (_keyInputIsPressed)
        {
            _keyInputValue = StickMath.ClampToUnit(_keyInputValue);
            ValueRaw = _keyInputValue;
        }
        else if (_keyInputWasPressed)
        {
            _recenterDirection = StickMath.Normalized(_keyInputValue);
            _keyInputValue = Vector2.Zero;
            ValueRaw = Vector2.Zero;
        }
    }

    private void UpdateValue()
    {
        if (IsPressed || _keyInputIsPressed)
        {
            Value = ValueRaw;
            return;
        }
        if (IsNoReturnThumb) return;
        var step = Gravity * Engine.Current.Time.DeltaTime;
        Value = (MathF.Abs(Value.X) > step || MathF.Abs(Value.Y) > step) && StickMath.IsNonZero(_recenterDirection)
            ? Value - _recenterDirection * step
            : Vector2.Zero;
    }

    private void UpdateIndicator(SceneObject indicator)
    {
        if (Value.LengthSquared() > IndicatorThresholdSqr)
        {
            indicator.SetActive(true);
            indicator.Transform.EulerAngles = new Vector3(0, 0, IndicatorAngle(Value) - ExtraImageTheta);
        }
        else
        {
            indicator.SetActive(AlwaysShowExtraImage);
        }
    }

    /// <summary>The stick's direction in degrees: the quotient in single precision, so x = 0 gives ±90.</summary>
    internal static float IndicatorAngle(Vector2 value)
    {
        var angle = MathF.Atan(value.Y / value.X) * RadiansToDegrees;
        return value.X < 0 ? angle + 180 : angle;
    }
}
