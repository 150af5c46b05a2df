using System.Numerics;
using Framework.Input;
using Framework.Service;
using Framework.TouchControls;
using Kestrune.Platform.Input;

namespace Kestrune.Tests.Input;

/// <summary>The input service's driver and the battle controller's snapshot of joystick buttons.</summary>
[Collection("Engine")]
public sealed class InputServiceTests : IDisposable
{
    private readonly TouchScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private async Task<InputService> StartedService()
    {
        var service = new InputService();
        await service.OnServiceStart();
        return service;
    }

    [Fact]
    public async Task The_controller_added_last_is_the_services_and_every_added_one_is_updated()
    {
        var move = _scene.Add<FTCJoystickButton>("Move", new Vector2(200, 200));
        var service = await StartedService();
        service.AddController();
        var first = service.Controller!;
        service.AddController();

        move.IsPressed = true;
        service.OnServiceUpdate();

        Assert.NotSame(first, service.Controller);
        Assert.True(first.GetButton("Move").OnPressed);
        Assert.True(service.Controller!.GetButton("Move").OnPressed);
    }

    [Fact]
    public async Task A_controller_sees_the_buttons_registered_when_it_was_added_and_reads_their_values()
    {
        var move = _scene.Add<FTCJoystickButton>("Move", new Vector2(200, 200));
        var service = await StartedService();
        service.AddController();
        _scene.Add<FTCJoystickButton>("Aim", new Vector2(200, 200));

        move.Value = new Vector2(0.5f, 0);
        move.ValueRaw = new Vector2(0.6f, 0);
        move.IsPointerEntered = true;
        service.OnServiceUpdate();

        var processor = service.Controller!.GetButton("Move");
        Assert.Equal(new Vector2(0.5f, 0), processor.Value);
        Assert.Equal(new Vector2(0.6f, 0), processor.ValueRaw);
        Assert.True(processor.OnEntered);
        Assert.Throws<KeyNotFoundException>(() => service.Controller.GetButton("Aim"));
    }

    [Fact]
    public async Task Closing_the_controller_releases_every_pressed_button_on_the_next_update()
    {
        var move = _scene.Add<FTCJoystickButton>("Move", new Vector2(200, 200));
        var service = await StartedService();
        service.AddController();
        move.IsPressed = true;
        move.Value = Vector2.One;
        service.OnServiceUpdate();

        service.Controller!.CloseController();
        service.OnServiceUpdate();

        Assert.True(service.Controller.GetButton("Move").OnReleased);
        Assert.Equal(Vector2.Zero, move.Value);
    }

    [Fact]
    public async Task A_destroyed_button_keeps_its_last_values_for_the_controller()
    {
        var move = _scene.Add<FTCJoystickButton>("Move", new Vector2(200, 200));
        var service = await StartedService();
        service.AddController();
        move.IsPressed = true;
        Kestrune.Platform.Objects.SceneObject.Destroy(move.SceneObject);
        _scene.Harness.Step();

        service.OnServiceUpdate();

        Assert.True(service.Controller!.GetButton("Move").Pressed);
    }

    [Fact]
    public async Task Removing_the_controller_stops_its_updates_and_removing_none_is_harmless()
    {
        var move = _scene.Add<FTCJoystickButton>("Move", new Vector2(200, 200));
        var service = await StartedService();
        service.RemoveController();
        service.AddController();
        var controller = service.Controller!;

        service.RemoveController();
        move.IsPressed = true;
        service.OnServiceUpdate();

        Assert.Null(service.Controller);
        Assert.False(controller.GetButton("Move").Pressed);
    }

    [Fact]
    public async Task Any_key_follows_every_key_and_mouse_button()
    {
        var service = await StartedService();
        service.AddController();
        _scene.Harness.Backend.QueueInput(s => s.SetMouseButton(1, true));
        _scene.Harness.Step();
        service.OnServiceUpdate();
        Assert.True(service.Controller!.AnyKey.OnPressed);

        _scene.Harness.Backend.QueueInput(s =>
        {
            s.SetMouseButton(1, false);
            s.SetKey(Key.Space, true);
        });
        _scene.Harness.Step();
        service.OnServiceUpdate();
        Assert.True(service.Controller.AnyKey.Pressed);
    }

    [Fact]
    public void Without_an_input_service_the_locator_answers_the_null_one()
    {
        Assert.IsType<NullInputService>(SL.Input);
        Assert.Null(SL.Input.Controller);
    }
}
