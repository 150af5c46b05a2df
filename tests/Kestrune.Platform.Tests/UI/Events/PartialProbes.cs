using Kestrune.Platform.Objects;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Platform.Tests.UI.Events;

/// <summary>Takes presses and clicks only, as a button does.</summary>
public sealed class ClickProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public void OnPointerDown(PointerEventData eventData) => EventProbe.Trace.Add($"{Name}:Down");
    public void OnPointerUp(PointerEventData eventData) => EventProbe.Trace.Add($"{Name}:Up");
    public void OnPointerClick(PointerEventData eventData) => EventProbe.Trace.Add($"{Name}:Click");
}

/// <summary>Takes drags only, as a scroll view does.</summary>
public sealed class DragProbe : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) => EventProbe.Trace.Add($"{Name}:BeginDrag");
    public void OnDrag(PointerEventData eventData) => EventProbe.Trace.Add($"{Name}:Drag");
    public void OnEndDrag(PointerEventData eventData) => EventProbe.Trace.Add($"{Name}:EndDrag");
}

/// <summary>Throws from its pointer-down handler.</summary>
public sealed class ThrowingProbe : Behaviour, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("handler failed on purpose");
}
