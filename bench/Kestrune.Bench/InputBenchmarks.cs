using System.Numerics;
using BenchmarkDotNet.Attributes;
using Framework.Input;
using Framework.TouchControls;
using Kestrune.Platform.Backends;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;

namespace Kestrune.Bench;

/// <summary>
/// One frame of polled input: the battle controller updating any key and its 6 joystick buttons, and
/// 4 processors the scripts feed (button, axis, joystick, aim), against a hand-written loop that
/// shifts the same edges over plain arrays.
/// </summary>
[MemoryDiagnoser]
public class InputBenchmarks
{
    private const int Controls = 6;

    private readonly InputController.InputButtonProcessor _button = new();
    private readonly InputController.InputAxisProcessor _axis = new();
    private readonly InputController.InputJoystickProcessor _stick = new();
    private readonly InputController.InputAimProcessor _aim = new();
    private readonly FTCJoystickButton[] _controls = new FTCJoystickButton[Controls];
    private readonly bool[] _isPressed = new bool[Controls + 2];
    private readonly bool[] _wasPressed = new bool[Controls + 2];
    private readonly Vector2[] _values = new Vector2[Controls];
    private Engine _engine = null!;
    private BattleInputController _controller = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new HeadlessBackend());
        _engine.Scenes.Register("Main");
        _engine.Start("Main");
        for (var i = 0; i < Controls; i++)
        {
            var obj = new SceneObject("Button" + i);
            obj.AddComponent<RectTransform>();
            _controls[i] = obj.AddComponent<FTCJoystickButton>();
        }
        _controller = new BattleInputController();
        _controller.Initialize();
        _engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public bool ControllerAndProcessors()
    {
        var held = (++_frame & 8) != 0;
        var v = new Vector2(held ? 0.6f : 0, 0.3f);
        foreach (var control in _controls)
        {
            control.IsPressed = held;
            control.Value = v;
        }
        _controller.Update();
        _button.Update(held);
        _axis.Update(v.X);
        _stick.Update(v, v);
        _aim.Update(v, held);
        return _controller.GetButton("Button0").OnPressed | _button.OnClick | _aim.AutoShoot;
    }

    [Benchmark(Baseline = true)]
    public bool HandWrittenLoop()
    {
        var held = (++_frame & 8) != 0;
        var v = new Vector2(held ? 0.6f : 0, 0.3f);
        var open = InputController.IsActive;
        for (var i = 0; i < _isPressed.Length; i++)
        {
            _wasPressed[i] = _isPressed[i];
            _isPressed[i] = held;
            if (i < Controls) _values[i] = open ? v : Vector2.Zero;
        }
        return open && _isPressed[0] && !_wasPressed[0];
    }
}
