using Framework.Scripting;
using Framework.Service;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>
/// Receives the animation events of a gameplay model and hands them to the table of the model's
/// <see cref="ObjectBinder"/>. Functions called by name are read from the table once per name and kept, absent
/// ones too, so an event the table does not handle costs one lookup for the model's whole life.
/// </summary>
public sealed class ModelAction : GameLogic
{
    private BridgeOwner Owner => new(nameof(ModelAction), this);

    [SerializeField] internal SceneObject? _object;
    private LuaTable? _table;
    private readonly Dictionary<string, LuaFunction?> _funcs = new(StringComparer.Ordinal);

    /// <summary>The table of the object binder on the model's object, found on first use and kept.</summary>
    public LuaTable? Table => _table ??= BridgeLua.TableOf<ObjectBinder>(_object, Owner);

    /// <summary>Moves the bridge to another object; the functions already read stay and are called with its table.</summary>
    public void SetObject(SceneObject obj)
    {
        _object = obj;
        _table = null;
    }

    /// <summary>The table's function of that name as first read (null when the field was absent); nothing without a table.</summary>
    public LuaFunction? this[string name]
    {
        get
        {
            if (_funcs.TryGetValue(name, out var known)) return known;
            if (Table is not { IsAlive: true } table) return null;
            var read = table.GetFunction(name);
            _funcs[name] = read;
            return read;
        }
    }

    public void Call(string name)
    {
        if (Table is not { } table) return;
        BridgeLua.Call(this[name], table, name, Owner);
    }

    /// <summary>Animation event: the table's "CallLua", looked up at each call, hears the animation's name.</summary>
    public void CallLua(string animName) => BridgeLua.Call(Table, ScriptEntries.CallLua, animName, Owner);

    public void DieEffect() => Call("DieEffect");

    /// <summary>Animation event: plays the camera shake preset of that name.</summary>
    public void ShakeCamera(string shake) => SL.Camera.Shake(shake);

    // Model animation events that the scripts handle elsewhere; they are received so nothing reports them unheard.
    public void MeleeAtk() { }

    public void MeleeEndAtk() { }

    public void Atk() { }

    public void WaveEffectOn() { }

    public void ShieldEffectOn() { }

    public void ShieldEffectOff() { }

    public void ShieldBreakEffectOn() { }

    public void EndAtk() { }

    public void MeleeEffect() { }

    public void AtkEffectOn() { }

    public void AtkEffectOff() { }

    public void BodyEffectOn() { }

    public void BodyEffectOff() { }

    public void BuffEffectOn() { }

    public void BuffEffectOff() { }

    public void BallShow() { }

    public void TurnFace() { }
}
