using System.Collections;
using Framework.Service;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>
/// Runs Lua typed into its field while the game runs: once the text ends with ";" it runs once, inside a
/// routine of the scripts' debug view, and prints "------End Lua------" when done.
/// </summary>
public sealed class DebugLuaCode : Behaviour
{
    public string pcall = "";

    private string _luaCode = "";

    protected override void Start() => _luaCode = pcall;

    protected override void Update()
    {
        if (pcall == _luaCode) return;
        _luaCode = pcall;
        if (_luaCode.EndsWith(';'))
            SL.Lua?.DoString("DebugView.StartRoutine(function ()" + _luaCode + "\nprint(\"------End Lua------\")\nend)", ScriptEntries.ChunkName);
    }

    /// <summary>A routine that runs the last taken text directly, then waits one frame.</summary>
    public IEnumerator RunLua()
    {
        SL.Lua?.DoString(_luaCode, ScriptEntries.ChunkName);
        yield return null;
    }
}
