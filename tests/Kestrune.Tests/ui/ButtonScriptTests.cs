using System.Numerics;
using Framework.Scripting;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Tests.UI;

/// <summary>An injected click through the real loop reaches a button's C# listener and a script's function alike.</summary>
[Collection("Engine")]
public sealed class ButtonScriptTests : IDisposable
{
    private readonly EngineHarness _h = new();
    private readonly LuaVm _vm = new();
    private readonly Button _button;

    public ButtonScriptTests()
    {
        _h.Start();
        var system = new SceneObject("EventSystem");
        system.AddComponent<EventSystem>();
        system.AddComponent<StandaloneInputModule>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var image = new SceneObject("OK").AddComponent<Image>();
        image.Transform.SetParent(canvas.Transform, false);
        image.RectTransform.SizeDelta = new Vector2(200, 80);
        _button = image.SceneObject.AddComponent<Button>();
        _button.TargetGraphic = image;
        _vm.SetGlobal("button", _button);
        _h.Step(2);
    }

    public void Dispose()
    {
        _vm.Dispose();
        _h.Dispose();
    }

    private void ClickCentre()
    {
        _h.Backend.QueueClick(new Vector2(640, 360));
        _h.Step(3);
    }

    [Fact]
    public void A_simulated_click_reaches_a_csharp_listener_and_a_lua_function_and_the_function_removes_itself()
    {
        var csharpClicks = 0;
        _button.OnClick.AddListener(() => csharpClicks++);
        _vm.DoString("""
            clicks = 0
            onClick = function() clicks = clicks + 1 end
            button.OnClick:AddListener(onClick)
            """, "wire");

        ClickCentre();
        _vm.DoString("button.OnClick:RemoveListener(onClick)", "unwire");
        ClickCentre();

        Assert.Equal(2, csharpClicks);
        Assert.Equal(1L, _vm.DoString("return clicks", "read")[0]);
        Assert.Equal(1, _button.OnClick.ListenerCount);
    }

    [Fact]
    public void A_script_error_in_a_listener_is_logged_and_the_other_listeners_still_run()
    {
        var csharpClicks = 0;
        _vm.DoString("button.OnClick:AddListener(function() error('button script broke') end)", "wire");
        _button.OnClick.AddListener(() => csharpClicks++);

        ClickCentre();
        ClickCentre();

        Assert.Equal(2, csharpClicks);
        Assert.Equal(2, _h.Log.Lines(LogChannel.Error).Count(l => l.Contains("button script broke")));
    }

    [Fact]
    public void A_script_handed_the_pointer_event_reads_its_fields_and_uses_it()
    {
        var forward = _button.SceneObject.AddComponent<ClickToScript>();
        _vm.SetGlobal("forward", forward);
        _vm.DoString("""
            forward.Handler = function(e)
              seen = string.format("%d %s %.0f,%.0f %d %s", e.PointerId, tostring(e.Button), e.Position.X, e.Position.Y,
                e.ClickCount, e.PointerPress.Name)
              e:Use()
              used = e.Used
            end
            """, "handler");

        ClickCentre();

        Assert.Equal("0 0 640,360 1 OK", _vm.DoString("return seen", "read")[0]);
        Assert.Equal(true, _vm.DoString("return used", "read")[0]);
    }

    /// <summary>Hands pointer clicks to a delegate, as the host's script behaviours hand them to Lua tables.</summary>
    private sealed class ClickToScript : Kestrune.Platform.Objects.Behaviour, IPointerClickHandler
    {
        public Action<PointerEventData>? Handler { get; set; }

        public void OnPointerClick(PointerEventData eventData) => Handler?.Invoke(eventData);
    }
}
