using System.Collections;
using Kestrune.Platform.Routines;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Platform.UI.Controls;

/// <summary>
/// A selectable that raises <see cref="OnClick"/> when clicked with the left button or submitted with
/// the keyboard while interactable. Listeners are C# delegates or Lua functions.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    private UIEvent _onClick = new();

    public UIEvent OnClick => _onClick;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        Press();
    }

    /// <summary>A submit clicks and shows the pressed state for one fade.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActive() || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, false);
        StartRoutine(FinishSubmit());
    }

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        _onClick.Invoke();
    }

    private IEnumerator FinishSubmit()
    {
        yield return new WaitForSecondsUnscaled(Colors.FadeDuration);
        DoStateTransition(CurrentSelectionState, false);
    }

    // A copy made by instantiation starts with its own events and state: listeners added at run time
    // belong to the original, as do its caches and delegates bound to it.
    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        _onClick = new UIEvent();
    }
}
