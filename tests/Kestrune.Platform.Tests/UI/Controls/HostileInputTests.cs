using System.Numerics;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Platform.Tests.UI.Controls;

/// <summary>Handlers and listeners that misbehave, and input a broken backend might send: the UI goes on.</summary>
[Collection("Engine")]
public sealed class HostileInputTests : IDisposable
{
    private static readonly Vector2 Centre = ControlsFixture.Centre;
    private readonly ControlsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_handler_that_throws_in_every_callback_leaves_the_pointer_working_for_the_next_object()
    {
        var bad = _f.Control<Button>("Bad", new Vector2(100, 100), new Vector2(-200, 0));
        bad.SceneObject.AddComponent<ThrowEverywhere>();
        var good = _f.Control<Button>("Good", new Vector2(100, 100), new Vector2(200, 0));
        var clicks = 0;
        good.OnClick.AddListener(() => clicks++);

        _f.Drag(Centre - new Vector2(200, 0), Centre - new Vector2(150, 0), Centre - new Vector2(100, 0));
        _f.Harness.Backend.QueueInput(s => s.AddScroll(1));
        _f.Harness.Backend.TapKey(Kestrune.Platform.Input.Key.Right);
        _f.Harness.Step(3);
        _f.Click(Centre + new Vector2(200, 0));

        Assert.Equal(1, clicks);
        Assert.True(_f.Harness.Log.Lines(LogChannel.Error).Count(l => l.Contains("thrown on purpose")) >= 8);
    }

    [Fact]
    public void A_click_handler_that_destroys_the_event_system_ends_input_without_a_crash()
    {
        var button = _f.Control<Button>("OK", new Vector2(100, 100));
        button.OnClick.AddListener(() => SceneObject.DestroyImmediate(_f.System.SceneObject));

        _f.Click(Centre);
        _f.Click(Centre);

        Assert.Null(EventSystem.Current);
        Assert.DoesNotContain(_f.Harness.Log.Entries, e => e.Channel == LogChannel.Error);
    }

    [Fact]
    public void Listeners_that_set_each_other_without_end_are_cut_off_with_one_error()
    {
        var a = _f.Control<Slider>("A", new Vector2(100, 20));
        var b = _f.Control<Slider>("B", new Vector2(100, 20), new Vector2(0, 100));
        a.OnValueChanged.AddListener(v => b.Value = v + 0.001f);
        b.OnValueChanged.AddListener(v => a.Value = v + 0.001f);

        a.Value = 0.1f;
        _f.Harness.Step();

        Assert.Single(_f.Harness.Log.Lines(LogChannel.Error), l => l.Contains("raised again from its own listeners"));
    }

    [Fact]
    public void A_flood_of_touches_that_never_end_is_held_per_finger_and_released_when_they_lift()
    {
        var button = _f.Control<Button>("OK", new Vector2(100, 100));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _f.Harness.Step();

        _f.Harness.Backend.QueueInput(s =>
        {
            for (var id = 0; id < 500; id++) s.SetTouch(id, _f.Screen(Centre));
        });
        _f.Harness.Step(5);
        Assert.Equal(500, ((StandaloneInputModule)_f.System.CurrentInputModule!).Pointers.Count(p => p.PointerId > 0));

        _f.Harness.Backend.QueueInput(s =>
        {
            for (var id = 0; id < 500; id++) s.EndTouch(id);
        });
        _f.Harness.Step(2);

        Assert.Equal(500, clicks);
        Assert.DoesNotContain(((StandaloneInputModule)_f.System.CurrentInputModule!).Pointers, p => p.PointerId > 0);
    }

    private sealed class ThrowEverywhere : Behaviour,
        IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
        IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
    {
        private static void Fail() => throw new InvalidOperationException("thrown on purpose");
        public void OnPointerEnter(PointerEventData eventData) => Fail();
        public void OnPointerExit(PointerEventData eventData) => Fail();
        public void OnPointerDown(PointerEventData eventData) => Fail();
        public void OnPointerUp(PointerEventData eventData) => Fail();
        public void OnPointerClick(PointerEventData eventData) => Fail();
        public void OnInitializePotentialDrag(PointerEventData eventData) => Fail();
        public void OnBeginDrag(PointerEventData eventData) => Fail();
        public void OnDrag(PointerEventData eventData) => Fail();
        public void OnEndDrag(PointerEventData eventData) => Fail();
        public void OnDrop(PointerEventData eventData) => Fail();
        public void OnScroll(PointerEventData eventData) => Fail();
        public void OnUpdateSelected(BaseEventData eventData) => Fail();
        public void OnSelect(BaseEventData eventData) => Fail();
        public void OnDeselect(BaseEventData eventData) => Fail();
        public void OnMove(AxisEventData eventData) => Fail();
        public void OnSubmit(BaseEventData eventData) => Fail();
        public void OnCancel(BaseEventData eventData) => Fail();
    }
}
