using Framework;
using Framework.Service;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Scripting;

/// <summary>A headless engine that boots the Lua bridge over a scripts' tree the test gives (or the shipped one).</summary>
internal sealed class ScriptBoot : IDisposable
{
    private ScriptBoot(IReadOnlyDictionary<string, string>? scripts, Action<string>? prepare, bool wholeTree)
    {
        Harness = new EngineHarness(frameDelta: 0.02f, new EngineOptions { IsDevelopmentBuild = true });
        if (scripts is null) ScriptContent.InstallShipped(Harness.ContentPath);
        else ScriptContent.Install(Harness.ContentPath, scripts);
        prepare?.Invoke(Harness.ContentPath);
        if (wholeTree)
        {
            AutoInitialize.Install(Harness.Engine);
            Harness.Start();
        }
        else
        {
            Harness.Start();
            new Kestrune.Platform.Objects.SceneObject("LuaBridgeHost").AddComponent<LuaBridgeHost>();
        }
    }

    public EngineHarness Harness { get; }

    public Engine Engine => Harness.Engine;

    public IReadOnlyList<string> Messages => Harness.Log.Lines(LogChannel.Normal);

    public IReadOnlyList<string> Errors => Harness.Log.Lines(LogChannel.Error);

    public bool Reached(string line) => Messages.Any(m => m.EndsWith(line, StringComparison.Ordinal));

    /// <summary>
    /// Boots the Lua bridge's part of the service tree (or, with <paramref name="wholeTree"/>, the whole tree from
    /// the scene "Main") and steps until "after LuaService" or a hundred frames.
    /// </summary>
    public static ScriptBoot Start(IReadOnlyDictionary<string, string>? scripts = null, Action<string>? prepare = null, bool wholeTree = false, int frames = 100)
    {
        var boot = new ScriptBoot(scripts, prepare, wholeTree);
        boot.Harness.RunUntil(() => boot.Reached("after LuaService"), frames);
        return boot;
    }

    public T? Lua<T>(string path) => SL.Lua is { } lua ? lua.GetInPath<T>(path) : default;

    public void Dispose() => Harness.Dispose();
}
