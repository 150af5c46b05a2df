using Kestrune.Platform.Diagnostics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using ShaderAsset = Kestrune.Platform.Content.Shader;

namespace Kestrune.Platform.Raylib.Effects;

/// <summary>
/// The passes full-screen effects draw with, compiled on first use. A pass's fragment source is the one its shader
/// asset carries, or else the backend's own file for the shader's name. A pass that has no source or does not
/// compile gives null, so the blit copies the picture, and is reported once.
/// </summary>
internal sealed class EffectShaders : IDisposable
{
    private readonly Dictionary<string, CompiledEffectPass?> _compiled = new(StringComparer.Ordinal);
    private readonly HashSet<(string Shader, int Pass)> _missing = [];
    private readonly HashSet<string> _warmed = new(StringComparer.Ordinal);

    public CompiledEffectPass? Get(ShaderAsset shader, int pass)
    {
        var (vertex, fragment, builtIn) = Source(shader, pass);
        if (fragment is null)
        {
            if (_missing.Add((shader.Name, pass)))
                EngineLog.Warning($"The window has no pass {pass} of the shader '{shader.Name}'; its blits copy the picture instead.");
            return null;
        }
        // A file of the backend's own compiles whole on first use, so a pass an effect draws only in some
        // settings fails, if it does, as early as the rest.
        if (builtIn && _warmed.Add(shader.Name) && EffectShaderFile.FindBuiltIn(shader.Name) is { } file)
            for (var i = 0; i < file.Passes.Count; i++) Compiled(shader.Name, i, null, file.Passes[i].Fragment);
        return Compiled(shader.Name, pass, vertex, fragment);
    }

    private CompiledEffectPass? Compiled(string shader, int pass, string? vertex, string fragment)
    {
        var key = vertex + "\0" + fragment;
        if (_compiled.TryGetValue(key, out var compiled)) return compiled;
        compiled = Compile(vertex, fragment);
        _compiled[key] = compiled;
        if (compiled is null) EngineLog.Warning($"The pass {pass} of the shader '{shader}' did not compile; its blits copy the picture instead.");
        return compiled;
    }

    public void Dispose()
    {
        foreach (var pass in _compiled.Values)
            if (pass is not null) Rl.UnloadShader(pass.Gpu);
        _compiled.Clear();
    }

    private static (string? Vertex, string? Fragment, bool BuiltIn) Source(ShaderAsset shader, int pass)
    {
        if (pass < shader.Passes.Count && shader.Passes[pass] is { Fragment.Length: > 0 } own)
            return (own.Vertex.Length > 0 ? own.Vertex : null, own.Fragment, false);
        var file = EffectShaderFile.FindBuiltIn(shader.Name);
        return (null, file is not null && pass >= 0 && pass < file.Passes.Count ? file.Passes[pass].Fragment : null, true);
    }

    private static CompiledEffectPass? Compile(string? vertex, string fragment)
    {
        var gpu = Rl.LoadShaderFromMemory(vertex, fragment);
        // Raylib hands back its default shader when a source fails to compile or link.
        if (!Rl.IsShaderValid(gpu) || gpu.Id == Rlgl.GetShaderIdDefault()) return null;
        return new CompiledEffectPass(gpu, EffectShaderPass.From("", fragment));
    }
}
