using Framework.Scripting;
using Kestrune.Platform.UI.Controls;
using Kestrune.Platform.UI.Events;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>
/// Tells the view's table when a drag of its scroll view ends at a limit: "OnScrollBegin" at the top
/// (vertical position 1 or beyond), "OnScrollEnd" at the bottom (0 or below), e.g. to load the next page.
/// </summary>
public sealed class ScrollListener : Behaviour, IEndDragHandler
{
    private BridgeOwner Owner => new(nameof(ScrollListener), this);

    public ScrollRect? scrollRect;
    private LuaTable? _table;

    /// <summary>The table of the view binder on this object, found on first use and kept.</summary>
    public LuaTable? Table => _table ??= BridgeLua.TableOf<ViewBinder>(SceneObject, Owner);

    public void OnEndDrag(PointerEventData eventData)
    {
        if (scrollRect is not { IsAlive: true } scroll) return;
        var position = scroll.VerticalNormalizedPosition;
        if (position >= 1f) BridgeLua.Call(Table, ScriptEntries.OnScrollBegin, Owner);
        if (position <= 0f) BridgeLua.Call(Table, ScriptEntries.OnScrollEnd, Owner);
    }
}
