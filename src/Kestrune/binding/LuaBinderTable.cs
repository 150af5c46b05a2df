using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Framework.Scripting;
using Framework.Service;

namespace Framework;

/// <summary>
/// Finds the table a binder names: a name without "." is first a global whose <c>GetTable()</c> answers the
/// table, then (when that answers nil) a module; a dotted name is a module only. The name reaches Lua as an
/// argument of two fixed chunks, never as chunk text, so a template cannot smuggle code into the VM.
/// </summary>
internal static partial class LuaBinderTable
{
    private const string ChunkName = "chunk";

    private const string GlobalChunk = """
        local name = ...
        local global = _ENV[name]
        if global == nil then error("the global '" .. name .. "' does not exist", 0) end
        return global:GetTable()
        """;

    private const string RequireChunk = """
        local name = ...
        return (require(name)):GetTable()
        """;

    // One pair of compiled chunks per VM service: a restart brings a new service and so fresh chunks.
    private static readonly ConditionalWeakTable<ILuaVmService, Resolvers> Compiled = new();

    /// <summary>True for a Lua name or a dotted path of them ("UI.MainMenu").</summary>
    public static bool IsValidName(string name) => DottedIdentifier().IsMatch(name);

    /// <summary>The table, or null when both lookups answer nil. Lua errors and non-table results are raised.</summary>
    public static LuaTable? Resolve(string name)
    {
        if (!IsValidName(name))
            throw new ArgumentException($"The Lua table name \"{name}\" is not a dotted Lua identifier (letters, digits and '_', parts joined by '.').", nameof(name));
        var lua = SL.Lua ?? throw new InvalidOperationException("The Lua VM service is not running, so the table \"" + name + "\" cannot be found.");
        var resolvers = Compiled.GetValue(lua, static l => new Resolvers(l));
        if (!name.Contains('.') && AsTable(resolvers.Global(name), name) is { } global) return global;
        return AsTable(resolvers.Require(name), name);
    }

    private static LuaTable? AsTable(object? result, string name) => result switch
    {
        null => null,
        LuaTable table => table,
        _ => throw new InvalidCastException($"GetTable() of \"{name}\" returned a {result.GetType().Name}, not a table."),
    };

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*(\.[A-Za-z_][A-Za-z0-9_]*)*$", RegexOptions.CultureInvariant)]
    private static partial Regex DottedIdentifier();

    private sealed class Resolvers(ILuaVmService lua)
    {
        public Func<string, object?> Global { get; } = lua.LoadString<Func<string, object?>>(GlobalChunk, ChunkName);

        public Func<string, object?> Require { get; } = lua.LoadString<Func<string, object?>>(RequireChunk, ChunkName);
    }
}
