using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.UI;

namespace Framework;

/// <summary>
/// Lights its images while a bool value of its own view model is true: opaque white when it is, fully
/// transparent otherwise. It binds at its awake and lets go at its destruction, in place of a view's own
/// awake and destroy steps, so its first-time initialisation runs only when something asks for it.
/// </summary>
public sealed class UIBattleChargeView : View
{
    [SerializeField]
    private string _valueArg = "";

    private readonly Action<bool, bool> _onChanged;
    private BindableProperty<bool>? _property;
    private Image[] _images = [];

    public UIBattleChargeView() => _onChanged = (_, value) => Active(value);

    public void Active(bool active)
    {
        var colour = active ? Color.White : Color.Clear;
        foreach (var image in _images)
            if (image.IsAlive) image.Color = colour;
    }

    protected override void Awake()
    {
        try
        {
            _property = GetProperty<bool>(_valueArg);
        }
        catch (KeyNotFoundException e)
        {
            EngineLog.Warning($"UIBattleChargeView on {SceneObject.Name}: {e.Message}");
        }
        if (_property is null)
        {
            EngineLog.Warning($"UIBattleChargeView on {SceneObject.Name}: the view model has no Boolean value at \"{_valueArg}\"");
            return;
        }
        _property.OnValueChanged += _onChanged;
        _images = GetComponentsInChildren<Image>(includeInactive: false);
        Active(_property.Value);
    }

    protected override void OnDestroy()
    {
        if (_property is not null) _property.OnValueChanged -= _onChanged;
    }
}
