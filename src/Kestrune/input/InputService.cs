using Framework.Input;

namespace Framework.Service;

/// <summary>
/// Polled input for the scripts: a driver that updates the input controllers every frame. The scripts
/// create it, register it as <c>SL.Input</c> and forward it their frames; controllers are added after
/// its start.
/// </summary>
public sealed class InputService : Service, IInputService
{
    private InputDriver _inputDriver = new();

    public BattleInputController? Controller { get; private set; }

    public override async Task OnServiceStart()
    {
        await base.OnServiceStart();
        _inputDriver = new InputDriver();
    }

    public override void OnServiceUpdate()
    {
        base.OnServiceUpdate();
        _inputDriver.Update();
    }

    public override void OnServiceStop() => base.OnServiceStop();

    public void AddController()
    {
        Controller = new BattleInputController();
        _inputDriver.AddController(Controller);
    }

    public void RemoveController()
    {
        if (Controller is null) return;
        _inputDriver.RemoveController(Controller);
        Controller = null;
    }
}
