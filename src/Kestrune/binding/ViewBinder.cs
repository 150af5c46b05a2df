using Framework.Scripting;
using Kestrune.Platform.Animation;
using Kestrune.Platform.Diagnostics;

namespace Framework;

/// <summary>
/// A view whose behaviour is a Lua table. At its first initialisation it finds the table its template
/// names, writes its own objects and the template's entries into it, reads the table's callbacks once, and
/// from then on turns the view's life cycle into calls of those callbacks, each with the table first.
/// Parents reach a child's table through <see cref="GetTable"/>, which initialises the child on demand.
/// </summary>
public sealed partial class ViewBinder : View, ILogicEnable, ILogicDisable, ILuaBinder
{
    private static readonly string[] Callbacks =
    [
        "OnInitialize", "OnEventRegister", "OnEventUnregister", "OnButtonRegister", "Start", "OnDestroy", "OnEnable",
        "OnDisable", "OnActive", "OnDeactive", "OnUpdate", "OnModifyLocalization", "onAnimationEvent",
    ];

    public UIBindContent Content = new();

    private LuaTable? _table;
    private LuaBinderScript? _script;

    /// <summary>The clock a table names under "GlobalClockKey" (any text), else the interface clock.</summary>
    protected override string GlobalClockKey =>
        GetTable() is { } table && table.Get<object>("GlobalClockKey") is string key ? key : base.GlobalClockKey;

    /// <summary>The bound table, after the view's first-time initialisation; null when the view names none.</summary>
    public LuaTable? GetTable()
    {
        if (string.IsNullOrEmpty(Content.LuaTableName)) return null;
        OnLogicInitialize();
        return _table;
    }

    /// <summary>One vibration of the device; desktops have no motor, so there it does nothing.</summary>
    public void Vibrate()
    {
    }

    public override void Active() => OnActive();

    public override void Deactive() => OnDeactive();

    public void OnLogicEnable() => _script?.Call("OnEnable");

    public void OnLogicDisable() => _script?.Call("OnDisable");

    /// <summary>Lets the table rewrite the current translation of the localised text it is asked about.</summary>
    public void OnModifyLocalization()
    {
        if (_script?.Invoke("OnModifyLocalization", Localize.CallBackTerm, Localize.MainTranslation) is { } text)
            Localize.MainTranslation = text;
    }

    /// <summary>Receives the animation events named "onAnimationEvent" of this object's animations.</summary>
    public void onAnimationEvent(AnimationEvent animationEvent) => _script?.Call("onAnimationEvent", animationEvent.StringParameter);

    protected override void OnInitialize()
    {
        var name = Content.LuaTableName;
        if (string.IsNullOrEmpty(name) || _table is not null) return;
        EngineLog.Message(name);
        _table = LuaBinderTable.Resolve(name);
        if (_table is null)
        {
            EngineLog.Warning($"{SceneObject.Name}: the Lua table \"{name}\" was not found; the view binds nothing");
            return;
        }
        Bind(_table);
        _script!.Call("OnInitialize");
    }

    protected override void OnUpdateDraw() => _script?.Call("OnUpdate");

    protected override void OnEventRegister()
    {
        _script?.Call("OnEventRegister");
        _script?.Call("Start");
        ButtonRegister();
    }

    protected override void OnEventUnregister()
    {
        _script?.Call("OnEventUnregister");
        _script?.Call("OnDestroy");
    }

    private void ButtonRegister() => _script?.Call("OnButtonRegister");

    private void OnActive() => _script?.Call("OnActive");

    private void OnDeactive() => _script?.Call("OnDeactive");

    private void Bind(LuaTable table)
    {
        BindKinds.WriteOwnFields(table, this);
        table["timeline"] = Time;
        table["viewBinder"] = this;
        BindKinds.WriteEntries(table, Content.List, BindKinds.Sprite, SceneObject.Name, Content.LuaTableName);
        _script = new LuaBinderScript(table, "ViewBinder " + SceneObject.Name, Callbacks);
    }
}
