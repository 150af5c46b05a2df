using BenchmarkDotNet.Attributes;
using Framework.Scripting;
using Framework.Sproto;
using Kestrune.ContentBuilder.Sproto;

namespace Kestrune.Bench;

/// <summary>A 20-field message through content/lua/sproto.lua and "sproto.core", from Lua; results are per message.</summary>
[MemoryDiagnoser]
public class SprotoBenchmarks
{
    private const int MessagesPerInvoke = 1000;

    private const string Schema = """
        .Vec { x 0 : integer  y 1 : integer }
        .Status {
            id 0 : integer
            name 1 : string
            level 2 : integer
            exp 3 : integer
            gold 4 : integer
            alive 5 : boolean
            hidden 6 : boolean
            speed 7 : double
            pos 8 : Vec
            target 9 : Vec
            guild 10 : string
            title 11 : string
            hp 12 : integer
            mp 13 : integer
            buffs 14 : *integer
            rate 15 : integer(2)
            session 16 : integer
            stamp 17 : integer
            flags 18 : *boolean
            note 19 : string
        }
        """;

    private const string Setup = """
        local sproto = require 'sproto'
        local sp = sproto.new(SCHEMA)
        local message = {
          id = 100234, name = 'Kestrel', level = 42, exp = 1234567, gold = -50, alive = true, hidden = false,
          speed = 3.75, pos = { x = 120, y = -64 }, target = { x = 4000, y = 12 }, guild = 'Night Watch',
          title = 'Warden', hp = 880, mp = 120, buffs = { 1, 7, 19, 33 }, rate = 12.5, session = 77,
          stamp = 1700000000000, flags = { true, false, true }, note = 'a short note for the log',
        }
        local packed = sp:pencode('Status', message)
        function bench_encode(n)
          local last
          for _ = 1, n do last = sp:pencode('Status', message) end
          return #last
        end
        function bench_decode(n)
          local last
          for _ = 1, n do last = sp:pdecode('Status', packed) end
          return last.id
        end
        """;

    private LuaVm _lua = null!;
    private LuaFunction _encode = null!;
    private LuaFunction _decode = null!;

    [GlobalSetup]
    public void GlobalSetup()
    {
        _lua = new LuaVm();
        SprotoCoreModule.Register(_lua.State);
        _lua.State.PushBuffer(SprotoSchemaCompiler.Compile(Schema));
        _lua.State.SetGlobal("SCHEMA");
        string folder = ContentLua();
        _lua.AddSearcher(name =>
        {
            string file = Path.Combine(folder, name.Replace('.', '/') + ".lua");
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        });
        _lua.DoString(Setup, "setup");
        _encode = _lua.GetFunction("bench_encode")!;
        _decode = _lua.GetFunction("bench_decode")!;
    }

    [GlobalCleanup]
    public void GlobalCleanup() => _lua.Dispose();

    [Benchmark(OperationsPerInvoke = MessagesPerInvoke)]
    public long EncodeAndPack() => _encode.Invoke<int, long>(MessagesPerInvoke);

    [Benchmark(OperationsPerInvoke = MessagesPerInvoke)]
    public long UnpackAndDecode() => _decode.Invoke<int, long>(MessagesPerInvoke);

    private static string ContentLua()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Kestrune.slnx")))
        {
            folder = folder.Parent;
        }

        return Path.Combine(folder?.FullName ?? throw new InvalidOperationException("repository root not found"), "content", "lua");
    }
}
