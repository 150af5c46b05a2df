using Framework.Scripting;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;

namespace Framework.Service;

/// <summary>
/// Owns the single Lua VM: its start opens the Lua bundles named in "lua/Files.txt", installs the module loader
/// that finds scripts in them, creates the frame-hook runner and requires the scripts' compatibility module.
/// </summary>
public sealed class LuaVmService : Service, ILuaVmService
{
    private const string BundleList = "lua/Files.txt";
    private const string UtilChunk = "util = require \"kestrune.util\"";
    private const string ReportChunk = "util.report_held_functions()";
    private const string DoFileChunk = "return require(...)";

    private LuaUpdateRunner? _runner;
    private LuaVm? _luaEnv;
    private LuaLoader? _luaLoader;
    private LuaFunction? _doFile;

    /// <summary>The static classes whose extension methods the scripts call as methods (<c>color:ToHexString()</c>).</summary>
    internal static readonly IReadOnlyList<Type> ExtensionClasses =
    [
        typeof(ExtensionMethods.EngineObjectExtension),
        typeof(ServiceExt),
        typeof(ExtensionMethods.ColorUtils),
        typeof(ExtensionMethods.SceneObjectUtils),
        typeof(ExtensionMethods.TransformUtils),
        typeof(ExtensionMethods.Vector2Utils),
        typeof(ExtensionMethods.Vector3Utils),
        typeof(ExtensionMethods.TweenUtils),
    ];

    private LuaVm Env => _luaEnv is { IsDisposed: false } env ? env : throw new InvalidOperationException("The Lua VM is not running.");

    public override async Task OnServiceStart()
    {
        await base.OnServiceStart();
        if (!Util.CheckEnvironment()) return;
        _luaLoader = new LuaLoader();
        _luaEnv = new LuaVm();
        foreach (var extensions in ExtensionClasses) _luaEnv.AddExtensionMethods(extensions);
        _luaEnv.DoString(UtilChunk, ScriptEntries.ChunkName);
        LuaNativeModules.Register(_luaEnv);
        InitLuaPath();
        InitLuaBundle();
        CreateRunner();
        _luaEnv.AddSearcher(LoadLuaFile, name => _luaLoader.FindFileError(LookupName(name)));
        Log.Info("require " + ScriptEntries.CompatModule);
        _luaEnv.DoString("require \"" + ScriptEntries.CompatModule + "\"", ScriptEntries.ChunkName);
        _runner!.SetHooks(
            GetFunction(ScriptEntries.EventUpdate),
            GetFunction(ScriptEntries.EventLateUpdate),
            GetFunction(ScriptEntries.EventFixedUpdate),
            GetFunction(ScriptEntries.OnApplicationPause));
        Log.Info("finish InitStart start");
    }

    private void InitLuaPath()
    {
        string dataPath = Util.DataPath + "lua";
        string contentPath = Util.AppContentPath + "lua";
        EngineLog.Message("AddSearchPath " + dataPath);
        EngineLog.Message("AddSearchPath " + contentPath);
        foreach (string path in new[] { dataPath, contentPath })
        {
            Log.Info("Add Lua path: " + path);
            _luaLoader!.AddSearchPath(path);
        }
    }

    private void InitLuaBundle()
    {
        if (!_luaLoader!.BeZip) return;
        EngineLog.Message("load lua/Files.txt111");
        Log.Info("ReadOrDownloadFileLines");
        // A missing list would leave every module unresolvable; the start fails here, naming the list.
        string[] lines = FileUtil.ReadOrDownloadFileLines(BundleList)
            ?? throw new FileNotFoundException("The Lua bundle list " + BundleList + " was not found.", BundleList);
        Log.Info("InitLuaBundle files.Length: " + lines.Length);
        foreach (string line in lines)
        {
            Log.Info("Add Lua Bundle: " + line);
            if (line.Length > 0) _luaLoader.AddBundle(line);
        }
    }

    private void CreateRunner()
    {
        var runnerObject = new SceneObject("LuaUpdateRunner");
        SceneObject.KeepAlive(runnerObject);
        _runner = runnerObject.AddComponent<LuaUpdateRunner>();
        _luaEnv!.SetGlobal("LuaUpdateRunner", _runner);
    }

    /// <summary>The module loader: the script's bytes from the Lua bundles, byte-order marks blanked, or null.</summary>
    internal byte[]? LoadLuaFile(string name)
    {
        byte[]? bytes = _luaLoader?.ReadFile(LookupName(name));
        if (bytes is null) return null;
        BlankByteOrderMarks(bytes);
        return bytes;
    }

    private static string LookupName(string name) => name.Contains('.') ? name.Replace('.', '/') : name;

    /// <summary>Every byte-order mark at the start becomes three spaces, so the chunk's line numbers stay right.</summary>
    internal static void BlankByteOrderMarks(byte[] bytes)
    {
        for (int i = 0; bytes.Length - i >= 3 && bytes[i] == 0xEF && bytes[i + 1] == 0xBB && bytes[i + 2] == 0xBF; i += 3)
        {
            bytes[i] = bytes[i + 1] = bytes[i + 2] = 0x20;
        }
    }

    public override void OnServiceStop()
    {
        base.OnServiceStop();
        if (_luaLoader is not null)
        {
            _luaLoader.Dispose();
            _luaLoader = null;
        }
        if (_luaEnv is not null)
        {
            // The VM is disposed even when the report fails (a script may have replaced util).
            try
            {
                if (!_luaEnv.IsDisposed)
                {
                    // A delegate the host has dropped (a handler unregistered, a listener removed) lets its
                    // function go only when the collector finalizes it; collecting first leaves the report
                    // naming what is really still held.
                    // The VM service's own hooks and loader end with it, before the report.
                    _runner?.SetHooks(null, null, null, null);
                    _doFile?.Dispose();
                    _doFile = null;
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    _luaEnv.DoString(ReportChunk, ScriptEntries.ChunkName);
                }
            }
            finally
            {
                _doFile = null;
                _luaEnv.Dispose();
                _luaEnv = null;
            }
        }
        SL.Lua = null;
    }

    public T LoadString<T>(string chunk, string chunkName) where T : Delegate => Env.LoadString<T>(chunk, chunkName);

    public object?[] DoString(string chunk, string chunkName) => Env.DoString(chunk, chunkName);

    /// <summary>Requires the module. The name is passed to <c>require</c> as a value, never spliced into chunk text.</summary>
    public object?[] DoFile(string name)
    {
        _doFile ??= Env.LoadFunction(DoFileChunk, ScriptEntries.ChunkName);
        return _doFile.CallResults(name);
    }

    public T? GetInPath<T>(string path) => Env.GetInPath<T>(path);

    public LuaFunction? GetFunction(string path) => Env.GetFunction(path);

    public void LuaGC() => Env.Collect();
}
