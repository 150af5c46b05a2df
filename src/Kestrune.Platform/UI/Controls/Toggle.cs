using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Platform.UI.Controls;

/// <summary>
/// A selectable that is on or off: a click or a submit flips it and <see cref="OnValueChanged"/> tells
/// the listeners. Its check mark graphic shows when on. In a toggle group, turning one on turns the
/// others off, and the last one on cannot be turned off unless the group allows it.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private bool _isOn;
    [SerializeField] private ToggleGroup? _group;
    [SerializeField] private Graphic? _graphic;
    [SerializeField] private ToggleTransition _toggleTransition = ToggleTransition.Fade;

    private UIEvent<bool> _onValueChanged = new();

    public UIEvent<bool> OnValueChanged => _onValueChanged;

    /// <summary>Setting it tells the listeners when it changes; <see cref="SetIsOnWithoutNotify"/> does not.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>The check mark, shown when on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            PlayEffect(true);
        }
    }

    public ToggleTransition ToggleTransition
    {
        get => _toggleTransition;
        set => _toggleTransition = value;
    }

    public ToggleGroup? Group
    {
        get => _group;
        set => SetToggleGroup(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    /// <summary>
    /// Changes the state; in an active group a toggle turned on switches the others off, and one turned
    /// off stays on when it was the last and the group does not allow all off (its listeners then hear on).
    /// </summary>
    private void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group is { IsAlive: true } group && group.IsActiveAndEnabled && IsActive())
        {
            if (_isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                _isOn = true;
                group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(_toggleTransition == ToggleTransition.None);
        if (sendCallback) _onValueChanged.Invoke(_isOn);
    }

    private void SetToggleGroup(ToggleGroup? newGroup, bool setMemberValue)
    {
        _group?.UnregisterToggle(this);
        if (setMemberValue) _group = newGroup;
        if (newGroup is { IsAlive: true } && IsActive())
        {
            newGroup.RegisterToggle(this);
            if (_isOn) newGroup.NotifyToggleOn(this);
        }
    }

    private void PlayEffect(bool instant)
    {
        if (_graphic is not { IsAlive: true } graphic) return;
        graphic.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    private protected override void OnRunningChanged(bool running)
    {
        base.OnRunningChanged(running);
        if (running)
        {
            SetToggleGroup(_group, false);
            PlayEffect(true);
        }
        else
        {
            SetToggleGroup(null, false);
        }
    }

    // A copy made by instantiation starts with its own events and state: listeners added at run time
    // belong to the original, as do its caches and delegates bound to it.
    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        _onValueChanged = new UIEvent<bool>();
    }
}
