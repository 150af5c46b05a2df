using System.Globalization;
using Framework.Scripting;
using Framework.Service;
using Kestrune.Platform.Animation;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Particles;
using Kestrune.Platform.Physics;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;

namespace Framework;

/// <summary>
/// Binds a gameplay object to a Lua table: the table gets the object, its transform, timeline and the
/// template's entries, and its functions receive the object's logic life cycle and contacts. Every call
/// goes through the held Lua references, so a call after the VM has gone is skipped, not a crash.
/// </summary>
public sealed partial class ObjectBinder : GameLogic, ILuaBinder, ILogicUpdate, ILogicInitialize, ILogicEnable, ILogicDisable, ILogicDestroy, ICollisionhurtable, ITriggerExit2D
{
    public UIBindContent Content = new();

    private LuaTable? _table;
    private LuaFunction? _onInitialize;
    private LuaFunction? _onStart;
    private LuaFunction? _onDestroy;
    private LuaFunction? _onEnable;
    private LuaFunction? _onDisable;
    private LuaFunction? _onUpdate;
    private LuaFunction? _onTriggerStay2D;
    private LuaFunction? _onCollisionEnter2D;
    private LuaFunction? _onLogicTriggerExit2D;
    private LuaFunction? _onCollisionStay2D;
    private bool _initialized;

    /// <summary>The bound table, initialising the binder on first use; nothing when no table is named.</summary>
    public LuaTable? GetTable()
    {
        if (string.IsNullOrEmpty(Content.LuaTableName)) return null;
        OnLogicInitialize();
        return _table;
    }

    /// <summary>The clock the table names under "GlobalClockKey", else the default one.</summary>
    protected override string GlobalClockKey =>
        GetTable() is { IsAlive: true } table && table.Get<object>("GlobalClockKey") is string key ? key : base.GlobalClockKey;

    public void OnLogicInitialize()
    {
        if (_initialized) return;
        _initialized = true;
        var name = Content.LuaTableName;
        if (string.IsNullOrEmpty(name)) return;
        if (_table is null)
        {
            var lua = SL.Lua ?? throw new InvalidOperationException($"The object binder of '{SceneObject.Name}' needs the Lua VM to bind \"{name}\".");
            if (!name.Contains('.', StringComparison.Ordinal)) _table = Resolve(lua, "return " + name + ":GetTable()", name);
            if (_table is null) _table = Resolve(lua, "return (require \"" + name + "\"):GetTable()", name);
            if (_table is null) throw new InvalidOperationException($"The object binder of '{SceneObject.Name}' found no table for \"{name}\".");
            Bind(_table);
        }
        _onStart?.Call(_table);
    }

    public void OnLogicEnable() => _onEnable?.Call(_table);

    public void OnLogicUpdate() => _onUpdate?.Call(_table);

    public void OnLogicDisable()
    {
        if (SL.Lua is not null) _onDisable?.Call(_table);
    }

    public void OnLogicDestroy()
    {
        if (SL.Lua is not null) _onDestroy?.Call(_table);
    }

    public void CollisionHurt(Collider2D other) => _onCollisionEnter2D?.Call(_table, other);

    public void OnLogicTriggerExit2D(Collider2D other) => _onLogicTriggerExit2D?.Call(_table, other);

    protected override void OnTriggerStay2D(Collider2D other) => _onTriggerStay2D?.Call(_table, other);

    protected override void OnCollisionStay2D(Collision2D collision) => _onCollisionStay2D?.Call(_table, collision);

    /// <summary>Writes one entry into <paramref name="table"/>; <paramref name="tableName"/> and <paramref name="objectName"/> are not used.</summary>
    public static void BindField(LuaTable table, BindComponent kind, UIBindContent.ListContent entry, string tableName, string objectName)
    {
        if (kind is < BindComponent.LuaTable or > BindComponent.SdfTextUI) return;
        table[entry.FieldName] = ValueOf(kind, entry);
    }

    private static LuaTable? Resolve(ILuaVmService lua, string chunk, string name)
    {
        var results = lua.DoString(chunk, "chunk");
        var first = results.Length > 0 ? results[0] : null;
        return first switch
        {
            null => null,
            LuaTable table => table,
            _ => throw new InvalidOperationException($"\"{name}\":GetTable() gave {first.GetType().Name}, not a table."),
        };
    }

    private void Bind(LuaTable table)
    {
        table["gameObject"] = SceneObject;
        table["transform"] = Transform;
        table["timeline"] = Time;
        table["selfBehaviorTree"] = null;
        foreach (var entry in Content.List) BindField(table, entry.ComponentType, entry, Content.LuaTableName, SceneObject.Name);
        _onInitialize = table.GetFunction("OnInitialize");
        _onStart = table.GetFunction("Start");
        _onDestroy = table.GetFunction("OnDestroy");
        _onEnable = table.GetFunction("OnEnable");
        _onDisable = table.GetFunction("OnDisable");
        _onUpdate = table.GetFunction("OnUpdate");
        _onTriggerStay2D = table.GetFunction("OnTriggerStay2D");
        _onCollisionEnter2D = table.GetFunction("OnCollisionEnter2D");
        _onCollisionStay2D = table.GetFunction("OnCollisionStay2D");
        _onLogicTriggerExit2D = table.GetFunction("OnLogicTriggerExit2D");
        _onInitialize?.Call(table);
    }

    private static object? ValueOf(BindComponent kind, UIBindContent.ListContent entry) => kind switch
    {
        BindComponent.String => entry.StringValue,
        // Template numbers are written with a dot whatever the player's language.
        BindComponent.Integer => int.Parse(entry.StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture),
        BindComponent.Float => float.Parse(entry.StringValue, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture),
        BindComponent.Color => entry.ColorValue,
        BindComponent.Vector2 => entry.Vector2Value,
        BindComponent.Vector3 => entry.Vector3Value,
        BindComponent.Vector4 => entry.Vector4Value,
        BindComponent.Boolean => entry.BooleanValue,
        _ => FetchFrom(Target(kind, entry), kind),
    };

    private static SceneObject Target(BindComponent kind, UIBindContent.ListContent entry) =>
        entry.TargetObject is { IsAlive: true } target
            ? target
            : throw new InvalidOperationException($"The entry \"{entry.FieldName}\" ({kind}) has no target object.");

    private static object? FetchFrom(SceneObject target, BindComponent kind) => kind switch
    {
        BindComponent.LuaTable => (target.GetComponent<ObjectBinder>()
            ?? throw new InvalidOperationException($"'{target.Name}' has no object binder to give a table.")).GetTable(),
        BindComponent.SceneObject => target,
        BindComponent.Transform => target.Transform,
        BindComponent.Collider2D => target.GetComponent<Collider2D>(),
        BindComponent.Renderer => target.GetComponent<Renderer>(),
        BindComponent.Animator => target.GetComponent<Animator>(),
        BindComponent.ParticleSystem => target.GetComponent<ParticleSystem>(),
        BindComponent.LineRenderer => target.GetComponent<LineRenderer>(),
        BindComponent.SpriteRenderer => target.GetComponent<SpriteRenderer>(),
        BindComponent.InputField => target.GetComponent<InputField>(),
        BindComponent.ScrollView => target.GetComponent<ScrollRect>(),
        BindComponent.PoolView => target.GetComponent<UIViewPool>(),
        BindComponent.MultiPoolView => target.GetComponent<UIMultiViewPool>(),
        BindComponent.Layout => target.GetComponent<LayoutGroup>(),
        BindComponent.UiWindow => target.GetComponent<UIWindow>(),
        BindComponent.ScrollViewPaging => target.GetComponent<UIScrollViewPaging>(),
        BindComponent.ScrollViewPagingBinding => target.GetComponent<UIPagingBinding>(),
        BindComponent.RectTransform => target.GetComponent<RectTransform>(),
        BindComponent.CircleCollider2D => target.GetComponent<CircleCollider2D>(),
        BindComponent.SdfTextUI => target.GetComponent<SdfLabel>(),
        // The world-space distance-field text has no class here: nil, as for an object without one.
        _ => null,
    };
}
