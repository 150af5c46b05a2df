using Framework.Scripting;
using Kestrune.Platform.Diagnostics;

namespace Kestrune.Tests.Scripting;

/// <summary>Where a script's <c>print</c> goes: the engine log, so the log file has it too.</summary>
[Collection("Engine")]
public sealed class LuaPrintTests : IDisposable
{
    private readonly LuaVm _vm = new();

    public LuaPrintTests() => EngineLog.ResetCapture();

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void Print_writes_one_line_to_the_engine_log()
    {
        _vm.DoString("print('score', 3, nil, 1.5, {} ~= nil)", "chunk");
        Assert.Equal(["score\t3\tnil\t1.5\ttrue"], EngineLog.Capture.Lines(LogChannel.Normal));
    }
}
