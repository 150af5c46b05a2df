using Framework.Scripting;
using Framework.Service;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.UI;

namespace Framework;

/// <summary>
/// Gives a text label a Lua table made by the module "UI.TextBind" (a function that makes a new table per
/// call), with the label under "text". The table is made on the first request and "Unbind" is called with
/// it when the binder is destroyed.
/// </summary>
public sealed class UITextBinder : UIBehaviour, ILuaBinder
{
    private const string Chunk = "return (require \"UI.TextBind\")()";

    private LuaBinderScript? _script;

    public LuaTable? GetTable()
    {
        if (_script is not null) return _script.Table;
        var lua = SL.Lua ?? throw new InvalidOperationException("The Lua VM service is not running, so \"UI.TextBind\" cannot make a table.");
        if (lua.DoString(Chunk, "chunk") is not [LuaTable table, ..])
        {
            EngineLog.Warning($"{SceneObject.Name}: \"UI.TextBind\" made no table");
            return null;
        }
        table["text"] = GetComponent<Label>();
        _script = new LuaBinderScript(table, "UITextBinder " + SceneObject.Name, ["Unbind"]);
        return table;
    }

    protected override void OnDestroy() => _script?.Call("Unbind");
}
