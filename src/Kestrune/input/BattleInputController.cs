using Framework.TouchControls;
using Kestrune.Platform.Loop;

namespace Framework.Input;

/// <summary>
/// The battle's controller: any key, and one processor per joystick button registered when it was
/// initialised. Buttons registered later are not seen; a new controller takes them in.
/// </summary>
public sealed class BattleInputController : InputController
{
    public readonly InputButtonProcessor AnyKey = new();

    private Dictionary<string, InputJoystickButtonProcessor> _buttonProcessors = new(StringComparer.Ordinal);
    private Dictionary<string, FTCJoystickButton> _buttons = new(StringComparer.Ordinal);

    // The snapshot's pairs in one array, so the frame's update walks it without a lookup per button.
    private (InputJoystickButtonProcessor Processor, FTCJoystickButton Button)[] _pairs = [];

    public override void Initialize()
    {
        _buttons = FTCInput.GetAll<FTCJoystickButton>();
        _buttonProcessors = new Dictionary<string, InputJoystickButtonProcessor>(StringComparer.Ordinal);
        foreach (var name in _buttons.Keys) _buttonProcessors.Add(name, new InputJoystickButtonProcessor());
        _pairs = _buttonProcessors.Select(p => (p.Value, _buttons[p.Key])).ToArray();
    }

    public override void Update()
    {
        AnyKey.Update(Engine.Current.Input.AnyKeyHeld);
        // A destroyed button's component keeps its last values, so it is read as it stands.
        foreach (var (processor, button) in _pairs)
            processor.Update(button.Value, button.ValueRaw, button.IsPressed, button.IsPointerEntered);
    }

    public InputJoystickButtonProcessor GetButton(string name) => _buttonProcessors[name];

    /// <summary>Releases every button of the snapshot (the controls, not the processors).</summary>
    public void CloseController()
    {
        foreach (var button in _buttons.Values)
        {
            button.Value = default;
            button.ValueRaw = default;
            button.IsPressed = false;
            button.IsPointerEntered = false;
        }
    }
}
