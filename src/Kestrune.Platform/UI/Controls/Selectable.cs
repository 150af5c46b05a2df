using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Platform.UI.Controls;

/// <summary>
/// The base of every control the pointer and the keyboard can work: it tracks whether the pointer is
/// inside, pressing, and whether it is selected, shows that state on its target graphic (a colour
/// tint or a sprite swap), and hands the selection on to its neighbours on navigation moves. The
/// pointer, selection and move handlers are virtual, so a control can add to them.
/// Interaction also needs every canvas group above to allow it.
/// </summary>
public class Selectable : UIComponent, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    private static readonly List<Selectable> EnabledSelectables = [];

    // The navigation's parts are fields of their own: a copy made by instantiation then points its
    // explicit neighbours at the copied selectables, which it cannot do inside a struct.
    [SerializeField] private NavigationMode _navigationMode = NavigationMode.Automatic;
    [SerializeField] private Selectable? _selectOnUp;
    [SerializeField] private Selectable? _selectOnDown;
    [SerializeField] private Selectable? _selectOnLeft;
    [SerializeField] private Selectable? _selectOnRight;
    [SerializeField] private SelectionTransition _transition = SelectionTransition.ColorTint;
    [SerializeField] private ColorBlock _colors = ColorBlock.DefaultColorBlock;
    [SerializeField] private SpriteState _spriteState;
    [SerializeField] private AnimationTriggers _animationTriggers = AnimationTriggers.Default;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private Graphic? _targetGraphic;

    private Sprite? _baseSprite;
    private Sprite? _swappedSprite;
    private bool _swapping;

    /// <summary>The enabled selectables, in the order they were enabled.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => EnabledSelectables;

    public Navigation Navigation
    {
        get => new()
        {
            Mode = _navigationMode,
            SelectOnUp = _selectOnUp,
            SelectOnDown = _selectOnDown,
            SelectOnLeft = _selectOnLeft,
            SelectOnRight = _selectOnRight,
        };
        set
        {
            _navigationMode = value.Mode;
            _selectOnUp = value.SelectOnUp;
            _selectOnDown = value.SelectOnDown;
            _selectOnLeft = value.SelectOnLeft;
            _selectOnRight = value.SelectOnRight;
        }
    }

    public SelectionTransition Transition
    {
        get => _transition;
        set
        {
            if (_transition == value) return;
            InstantClearState();
            _transition = value;
            OnSetProperty();
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            OnSetProperty();
        }
    }

    public SpriteState SpriteState
    {
        get => _spriteState;
        set
        {
            _spriteState = value;
            OnSetProperty();
        }
    }

    public AnimationTriggers AnimationTriggers
    {
        get => _animationTriggers;
        set
        {
            _animationTriggers = value;
            OnSetProperty();
        }
    }

    /// <summary>The graphic the state is shown on (tinted, or its sprite swapped when it is an image).</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (ReferenceEquals(_targetGraphic, value)) return;
            InstantClearState();
            _targetGraphic = value;
            OnSetProperty();
        }
    }

    public Image? Image
    {
        get => _targetGraphic as Image;
        set => TargetGraphic = value;
    }

    /// <summary>Off: the control takes no input and shows its disabled state; it loses the selection.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && IsAlive && EventSystem.Current is { } system && ReferenceEquals(system.CurrentSelectedObject, SceneObject))
                system.SetSelectedObject(null);
            OnSetProperty();
        }
    }

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    protected bool HasSelection { get; private set; }

    /// <summary>The state shown now, from interactability, press, selection and hover.</summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable itself and allowed by every canvas group above.</summary>
    public virtual bool IsInteractable() => _interactable && IsAlive && CanvasGroup.AllowsInteraction(this);

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        if (EventSystem.Current is not { } system || system.AlreadySelecting || !IsAlive) return;
        system.SetSelectedObject(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && _navigationMode != NavigationMode.None && EventSystem.Current is { } system)
            system.SetSelectedObject(SceneObject, eventData);
        IsPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        IsPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.MoveDir switch
        {
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        if (next is null || !next.IsActive()) return;
        eventData.SelectedObject = next.SceneObject;
    }

    public virtual Selectable? FindSelectableOnLeft() => FindOn(_selectOnLeft, NavigationMode.Horizontal, -Vector3.UnitX);

    public virtual Selectable? FindSelectableOnRight() => FindOn(_selectOnRight, NavigationMode.Horizontal, Vector3.UnitX);

    public virtual Selectable? FindSelectableOnUp() => FindOn(_selectOnUp, NavigationMode.Vertical, Vector3.UnitY);

    public virtual Selectable? FindSelectableOnDown() => FindOn(_selectOnDown, NavigationMode.Vertical, -Vector3.UnitY);

    /// <summary>
    /// The interactable selectable that lies best in a world direction from the edge of this one:
    /// nearest and most in line wins (the score is the distance along the direction over the squared distance).
    /// </summary>
    public Selectable? FindSelectable(Vector3 direction)
    {
        if (direction == Vector3.Zero) return null;
        direction = Vector3.Normalize(direction);
        var rt = RectTransform;
        var localDir = Vector3.Transform(direction, Quaternion.Inverse(rt.Rotation));
        var from = rt.TransformPoint(PointOnRectEdge(rt.Rect, new Vector2(localDir.X, localDir.Y)));
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var other in EnabledSelectables)
        {
            if (ReferenceEquals(other, this) || !other.IsAlive || !other.IsInteractable() || other._navigationMode == NavigationMode.None) continue;
            var centre = other.RectTransform.TransformPoint(new Vector3(other.RectTransform.Rect.Center, 0));
            var toOther = centre - from;
            var along = Vector3.Dot(direction, toOther);
            if (along <= 0) continue;
            var score = along / toOther.LengthSquared();
            if (score <= bestScore) continue;
            bestScore = score;
            best = other;
        }
        return best;
    }

    /// <summary>Shows the current state, fading over the colour block's duration unless <paramref name="instant"/>.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsAlive) return;
        switch (_transition)
        {
            case SelectionTransition.ColorTint:
                var tint = state switch
                {
                    SelectionState.Highlighted => _colors.HighlightedColor,
                    SelectionState.Pressed => _colors.PressedColor,
                    SelectionState.Selected => _colors.SelectedColor,
                    SelectionState.Disabled => _colors.DisabledColor,
                    _ => _colors.NormalColor,
                };
                var m = _colors.ColorMultiplier;
                StartColorTween(new Color(tint.R * m, tint.G * m, tint.B * m, tint.A * m), instant);
                break;
            case SelectionTransition.SpriteSwap:
                DoSpriteSwap(state switch
                {
                    SelectionState.Highlighted => _spriteState.HighlightedSprite,
                    SelectionState.Pressed => _spriteState.PressedSprite,
                    SelectionState.Selected => _spriteState.SelectedSprite,
                    SelectionState.Disabled => _spriteState.DisabledSprite,
                    _ => null,
                });
                break;
            case SelectionTransition.Animation:
                TriggerAnimation(state switch
                {
                    SelectionState.Highlighted => _animationTriggers.HighlightedTrigger,
                    SelectionState.Pressed => _animationTriggers.PressedTrigger,
                    SelectionState.Selected => _animationTriggers.SelectedTrigger,
                    SelectionState.Disabled => _animationTriggers.DisabledTrigger,
                    _ => _animationTriggers.NormalTrigger,
                });
                break;
        }
    }

    protected void EvaluateAndTransitionToSelectionState()
    {
        if (!IsActive() || !IsInteractable()) return;
        DoStateTransition(CurrentSelectionState, false);
    }

    /// <summary>Back to the normal look at once: no tint, the image's own sprite.</summary>
    protected virtual void InstantClearState()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        HasSelection = false;
        switch (_transition)
        {
            case SelectionTransition.ColorTint:
                StartColorTween(Color.White, true);
                break;
            case SelectionTransition.SpriteSwap:
                DoSpriteSwap(null);
                break;
            case SelectionTransition.Animation:
                TriggerAnimation(_animationTriggers.NormalTrigger);
                break;
        }
    }

    // Registration and the enabled look live in the engine's running hook, so a control's own enable
    // and disable callbacks need not call a base.
    private protected override void OnRunningChanged(bool running)
    {
        if (running)
        {
            if (!EnabledSelectables.Contains(this)) EnabledSelectables.Add(this);
            HasSelection = EventSystem.Current is { } system && ReferenceEquals(system.CurrentSelectedObject, SceneObject);
            OnSetProperty();
            return;
        }
        EnabledSelectables.Remove(this);
        InstantClearState();
    }

    // A copy made by instantiation is not hovered, pressed or selected, whatever its original was.
    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        IsPointerInside = false;
        IsPointerDown = false;
        HasSelection = false;
        _baseSprite = null;
        _swappedSprite = null;
        _swapping = false;
    }

    private void OnSetProperty()
    {
        if (!IsAlive) return;
        DoStateTransition(CurrentSelectionState, true);
    }

    private void StartColorTween(Color target, bool instant)
    {
        if (_targetGraphic is not { IsAlive: true } graphic) return;
        graphic.CrossFadeColor(target, instant ? 0f : _colors.FadeDuration, true, true);
    }

    /// <summary>
    /// Shows a state's sprite, or the image's own sprite for none. The own sprite is remembered when
    /// a swap begins; a sprite set on the image by others while swapped becomes the new own sprite.
    /// </summary>
    private void DoSpriteSwap(Sprite? sprite)
    {
        if (Image is not { IsAlive: true } image) return;
        if (!_swapping || !ReferenceEquals(image.Sprite, _swappedSprite)) _baseSprite = image.Sprite;
        var shown = sprite ?? _baseSprite;
        _swapping = sprite is not null;
        _swappedSprite = shown;
        image.Sprite = shown;
    }

    /// <summary>Sets one state's trigger on this object's animator, clearing the other states' first.</summary>
    private void TriggerAnimation(string trigger)
    {
        if (GetComponent<Animation.Animator>() is not { IsAlive: true, IsActiveAndEnabled: true, Controller: { } controller } animator) return;
        // Only the triggers the controller has: a controller that animates some states only is no fault.
        var known = controller.ParameterIndex;
        foreach (var other in (ReadOnlySpan<string>)[_animationTriggers.NormalTrigger, _animationTriggers.HighlightedTrigger,
                     _animationTriggers.PressedTrigger, _animationTriggers.SelectedTrigger, _animationTriggers.DisabledTrigger])
            if (known.ContainsKey(other)) animator.ResetTrigger(other);
        if (known.ContainsKey(trigger)) animator.SetTrigger(trigger);
    }

    private Selectable? FindOn(Selectable? explicitTarget, NavigationMode axis, Vector3 localDirection)
    {
        if (_navigationMode == NavigationMode.Explicit) return explicitTarget;
        if ((_navigationMode & axis) == 0) return null;
        return FindSelectable(Vector3.Transform(localDirection, Transform.Rotation));
    }

    private static Vector3 PointOnRectEdge(Rect rect, Vector2 dir)
    {
        if (dir != Vector2.Zero) dir /= MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        var p = rect.Center + rect.Size * dir * 0.5f;
        return new Vector3(p, 0);
    }
}
