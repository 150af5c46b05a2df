using Framework.Scripting;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.UI.Events;

namespace Framework;

/// <summary>
/// Binds a UI element that is not a view to a Lua table: the table is found and written as a view binder's
/// is, and every pointer, drag, drop, selection and navigation event the event system delivers to the
/// element is handed to the table function of the handler's name.
/// </summary>
public sealed partial class LuaUIBehaviour : UIBehaviour, ILuaBinder,
    IBeginDragHandler, ICancelHandler, IDeselectHandler, IDragHandler, IDropHandler, IEndDragHandler,
    IInitializePotentialDragHandler, IMoveHandler, IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler,
    IPointerExitHandler, IPointerUpHandler, IScrollHandler, ISelectHandler, ISubmitHandler, IUpdateSelectedHandler
{
    private static readonly string[] Callbacks =
    [
        "OnInitialize", "OnEventRegister", "OnEventUnregister", "Start", "OnDestroy", "OnEnable", "OnDisable", "OnUpdate",
        "OnCancel", "OnDeselect", "OnDrag", "OnDrop", "OnEndDrag", "OnInitializePotentialDrag", "OnMove", "OnPointerClick",
        "OnPointerDown", "OnBeginDrag", "OnPointerEnter", "OnPointerExit", "OnPointerUp", "OnScroll", "OnSelect", "OnSubmit",
        "OnUpdateSelected",
    ];

    public UIBindContent Content = new();

    private LuaTable? _table;
    private LuaBinderScript? _script;

    /// <summary>The bound table, resolved and written on the first request; null when the element names none.</summary>
    public LuaTable? GetTable()
    {
        if (string.IsNullOrEmpty(Content.LuaTableName)) return null;
        Bind();
        return _table;
    }

    public void OnBeginDrag(PointerEventData eventData) => _script?.Call("OnBeginDrag", eventData);

    public void OnCancel(BaseEventData eventData) => _script?.Call("OnCancel", eventData);

    public void OnDeselect(BaseEventData eventData) => _script?.Call("OnDeselect", eventData);

    public void OnDrag(PointerEventData eventData) => _script?.Call("OnDrag", eventData);

    public void OnDrop(PointerEventData eventData)
    {
        if (_script is null || !_script.Has("OnDrop") || !_script.Table.IsAlive) return;
        EngineLog.Message("OnDrop1111");
        _script.Call("OnDrop", eventData);
    }

    public void OnEndDrag(PointerEventData eventData) => _script?.Call("OnEndDrag", eventData);

    public void OnInitializePotentialDrag(PointerEventData eventData) => _script?.Call("OnInitializePotentialDrag", eventData);

    public void OnMove(AxisEventData eventData) => _script?.Call("OnMove", eventData);

    public void OnPointerClick(PointerEventData eventData) => _script?.Call("OnPointerClick", eventData);

    public void OnPointerDown(PointerEventData eventData) => _script?.Call("OnPointerDown", eventData);

    public void OnPointerEnter(PointerEventData eventData) => _script?.Call("OnPointerEnter", eventData);

    public void OnPointerExit(PointerEventData eventData) => _script?.Call("OnPointerExit", eventData);

    public void OnPointerUp(PointerEventData eventData) => _script?.Call("OnPointerUp", eventData);

    public void OnScroll(PointerEventData eventData) => _script?.Call("OnScroll", eventData);

    public void OnSelect(BaseEventData eventData) => _script?.Call("OnSelect", eventData);

    public void OnSubmit(BaseEventData eventData) => _script?.Call("OnSubmit", eventData);

    public void OnUpdateSelected(BaseEventData eventData) => _script?.Call("OnUpdateSelected", eventData);

    protected override void Awake() => Bind();

    protected override void OnEnable() => _script?.Call("OnEnable");

    protected override void Start()
    {
        _script?.Call("OnEventRegister");
        _script?.Call("Start");
    }

    protected override void Update() => _script?.Call("OnUpdate");

    protected override void OnDisable() => _script?.Call("OnDisable");

    protected override void OnDestroy()
    {
        _script?.Call("OnEventUnregister");
        _script?.Call("OnDestroy");
    }

    /// <summary>Runs once: <c>_table</c> is set before any entry is written, so an entry pointing back here gets the partly written table.</summary>
    private void Bind()
    {
        var name = Content.LuaTableName;
        if (string.IsNullOrEmpty(name) || _table is not null) return;
        _table = LuaBinderTable.Resolve(name);
        if (_table is null)
        {
            EngineLog.Warning($"{SceneObject.Name}: the Lua table \"{name}\" was not found; the element binds nothing");
            return;
        }
        BindKinds.WriteOwnFields(_table, this);
        BindKinds.WriteEntries(_table, Content.List, BindKinds.UIBehaviour, SceneObject.Name, name);
        _script = new LuaBinderScript(_table, "LuaUIBehaviour " + SceneObject.Name, Callbacks);
        _script.Call("OnInitialize");
    }
}
