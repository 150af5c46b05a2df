using Framework.Scripting;
using Framework.Sproto;
using Kestrune.ContentBuilder.Sproto;

namespace Kestrune.Tests.Sproto;

/// <summary>A real Lua VM with both native modules registered and content/lua on the module path.</summary>
internal sealed class SprotoLuaVm : IDisposable
{
    private const string Helpers = """
        function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
        function unhex(h) h = h:gsub('%s+', '') return (h:gsub('..', function(x) return string.char(tonumber(x, 16)) end)) end
        -- The path of the first difference between two values, or nil when they are equal (integers and floats apart).
        function diff(a, b, path)
          path = path or 'root'
          if type(a) ~= type(b) then return path .. ': ' .. type(a) .. ' vs ' .. type(b) end
          if type(a) == 'number' and math.type(a) ~= math.type(b) then return path .. ': ' .. math.type(a) .. ' vs ' .. math.type(b) end
          if type(a) ~= 'table' then if a == b then return nil end return path .. ': ' .. tostring(a) .. ' vs ' .. tostring(b) end
          for k, v in pairs(a) do local d = diff(v, b[k], path .. '.' .. tostring(k)) if d then return d end end
          for k, v in pairs(b) do if a[k] == nil then return path .. '.' .. tostring(k) .. ': missing' end end
          return nil
        end
        """;

    public SprotoLuaVm()
    {
        Lua = new LuaVm();
        SprotoCoreModule.Register(Lua.State);
        LDataSignModule.Register(Lua.State);
        Lua.AddSearcher(name =>
        {
            string file = Path.Combine(ContentLuaFolder, name.Replace('.', '/') + ".lua");
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        });
        Lua.DoString(Helpers, "helpers");
    }

    public LuaVm Lua { get; }

    public static string ContentLuaFolder
    {
        get
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Kestrune.slnx")))
            {
                folder = folder.Parent;
            }

            return Path.Combine(folder?.FullName ?? throw new InvalidOperationException("repository root not found"), "content", "lua");
        }
    }

    /// <summary>Compiles schema text with the content builder and stores the binary as a Lua string global.</summary>
    public void SetSchema(string global, string schemaText) => SetBytes(global, SprotoSchemaCompiler.Compile(schemaText));

    public void SetBytes(string global, byte[] bytes)
    {
        Lua.State.PushBuffer(bytes);
        Lua.State.SetGlobal(global);
    }

    public object?[] Run(string chunk) => Lua.DoString(chunk, "chunk");

    public object? Value(string chunk) => Run(chunk) is [var first, ..] ? first : null;

    /// <summary>Runs the chunk under pcall and returns the error message, or null when it succeeded.</summary>
    public string? Error(string chunk)
    {
        Lua.State.PushString(chunk);
        Lua.State.SetGlobal("__chunk");
        var result = Run("local ok, e = pcall(load(__chunk)) if ok then return nil end return tostring(e)");
        return result is [string message, ..] ? message : null;
    }

    public void Dispose() => Lua.Dispose();
}
