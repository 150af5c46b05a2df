using Framework.Scripting;
using Framework.Service;
using Kestrune.Platform.Animation;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>
/// Receives the animation events of a view and hands them to Lua: "UIFunction" events go to the view's table
/// ("CallUI"), "AnimProcess" events to the scripts' game-event process. The view is the object set in the
/// template, which carries the <see cref="ViewBinder"/>.
/// </summary>
public sealed class UIAction : Behaviour
{
    private BridgeOwner Owner => new(nameof(UIAction), this);

    private const string AnimProcessChunk =
        "local GameEventProcess = require '" + ScriptEntries.GameEventProcessModule + "'; return GameEventProcess." + ScriptEntries.OnAnimProcess + ";";

    [SerializeField] internal SceneObject? _object;
    private LuaTable? _table;
    private LuaFunction? _animProcessAction;

    /// <summary>The table of the view binder on the template's object, found on first use and kept.</summary>
    public LuaTable? Table => _table ??= BridgeLua.TableOf<ViewBinder>(_object, Owner);

    /// <summary>The scripts' animation-event function; fetched again at every use until the module defines it.</summary>
    public LuaFunction? AnimProcessAction
    {
        get
        {
            if (_animProcessAction is { IsAlive: true }) return _animProcessAction;
            _animProcessAction = null;
            if (SL.Lua is not { } lua) return null;
            try
            {
                var results = lua.DoString(AnimProcessChunk, ScriptEntries.ChunkName);
                _animProcessAction = results.Length > 0 ? results[0] as LuaFunction : null;
            }
            catch (LuaScriptException e)
            {
                BridgeLua.Failed(Owner, ScriptEntries.GameEventProcessModule, e);
            }
            catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
            {
                // The VM has stopped (a restart, a quit) and the locator still names it: nobody is left to hear the event.
            }
            return _animProcessAction;
        }
    }

    /// <summary>Animation event: the view's table runs its "CallUI" with the event's text.</summary>
    public void UIFunction(string name) => BridgeLua.Call(Table, ScriptEntries.CallUI, name, Owner);

    /// <summary>Animation event: the scripts' process hears the event record and the animated object.</summary>
    public void AnimProcess(AnimationEvent ap)
    {
        if (AnimProcessAction is not { } process) return;
        try
        {
            process.Call(ap, SceneObject);
        }
        catch (LuaScriptException e)
        {
            BridgeLua.Failed(Owner, ScriptEntries.OnAnimProcess, e);
        }
    }
}
