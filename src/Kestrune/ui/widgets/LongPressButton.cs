using System.Collections;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Routines;
using Kestrune.Platform.UI.Controls;
using Kestrune.Platform.UI.Events;

namespace Framework;

/// <summary>
/// A button that also reports a long press. A press held past the hold time raises
/// <see cref="OnLongPress"/> instead of a click, and a press held past the threshold clicks nothing,
/// so a finger that lingers never triggers the short action. Times follow the scaled game clock.
/// </summary>
public sealed class LongPressButton : Button
{
    private Routine? _pending;

    public float _holdTime = 1.5f;
    public float _pressThreshold = 1.0f;
    public float _pressDownTime = -1f;

    public Kestrune.Platform.UI.Events.UIEvent OnLongPress { get; private set; } = new();

    private static float Now => Engine.Current.Time.Time;

    public override void OnPointerDown(PointerEventData eventData)
    {
        _pressDownTime = Now;
        base.OnPointerDown(eventData);
        Cancel();
        _pending = StartRoutine(LongPressAfterHold());
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        Cancel();
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        _pressDownTime = -1f;
        Cancel();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (Now - _pressDownTime > _pressThreshold) return;
        base.OnPointerClick(eventData);
        _pressDownTime = -1f;
        Cancel();
    }

    private IEnumerator LongPressAfterHold()
    {
        yield return new WaitForSeconds(_holdTime);
        _pending = null;
        _pressDownTime = -1f;
        OnLongPress.Invoke();
    }

    private void Cancel()
    {
        if (_pending is not null) StopRoutine(_pending);
        _pending = null;
    }

    // A copy's listeners and pending press are its own, not the original's.
    protected override void OnCloned(Kestrune.Platform.Objects.Component original)
    {
        base.OnCloned(original);
        OnLongPress = new Kestrune.Platform.UI.Events.UIEvent();
        _pending = null;
    }
}
