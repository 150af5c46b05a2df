using System.Collections.Concurrent;
using Framework.Service;
using Framework.Scripting;

namespace Kestrune.Tests.Online;

/// <summary>A Lua VM stand-in that records the chunks it is asked to run.</summary>
internal sealed class RecordingLuaVm : ILuaVmService
{
    private readonly ConcurrentQueue<(string Chunk, string Name, int Thread)> _chunks = new();

    public Func<string, bool> Fails { get; set; } = _ => false;

    public IReadOnlyList<(string Chunk, string Name, int Thread)> Chunks => _chunks.ToArray();

    public T LoadString<T>(string chunk, string chunkName) where T : Delegate => throw new NotSupportedException();

    public object?[] DoString(string chunk, string chunkName)
    {
        _chunks.Enqueue((chunk, chunkName, Environment.CurrentManagedThreadId));
        if (Fails(chunk)) throw new InvalidOperationException("script error in " + chunk);
        return [];
    }

    public object?[] DoFile(string name) => [];

    public T? GetInPath<T>(string path) => default;

    public LuaFunction? GetFunction(string path) => null;

    public void LuaGC()
    {
    }
}
