using Framework.Scripting;
using Framework.Service;
using Kestrune.Platform.BehaviourTrees;

namespace Framework;

/// <summary>
/// The scripts' object-pop function as the skill tasks use it: fetched once per task through one chunk, then
/// asked for tree assets of the group "battle". A task lets the function go once its request is answered
/// (<see cref="Release"/>): the skill trees build their tasks afresh at every start, and each would otherwise
/// keep its own reference into the VM until the collector found it.
/// </summary>
internal sealed class SkillTreeLoader
{
    private const string PopChunk = "local opd = require \"Common/ObjectPreloader\"; return opd.PopObj;";
    private const string ChunkName = "chunk";
    private const string Group = "battle";

    private bool _fetched;
    private LuaFunction? _luaObjectPreload;

    public ExternalBehaviorTree? Pop(string treeName)
    {
        var pop = Function();
        var results = pop.CallResults(treeName, Group);
        var tree = results.Length > 0 ? results[0] : null;
        return tree as ExternalBehaviorTree;
    }

    /// <summary>Drops the fetched function; the next request fetches it again. A failed fetch stays failed.</summary>
    public void Release()
    {
        if (_luaObjectPreload is null) return;
        _luaObjectPreload.Dispose();
        _luaObjectPreload = null;
        _fetched = false;
    }

    private LuaFunction Function()
    {
        if (!_fetched)
        {
            // The chunk runs once per task object; a chunk that fails is logged by the tree like any task error.
            _fetched = true;
            var lua = SL.Lua ?? throw new InvalidOperationException("The skill trees need the Lua VM, which is not running.");
            _luaObjectPreload = lua.DoString(PopChunk, ChunkName) is [LuaFunction function, ..] ? function : null;
        }
        return _luaObjectPreload ?? throw new InvalidOperationException("Common/ObjectPreloader.PopObj is not a Lua function; no skill tree can be loaded.");
    }
}
