using System.Text;
using Kestrune.Platform.Content;

namespace Framework;

/// <summary>Lua text kept in the built-in resources, XXTEA-encoded unless the asset says otherwise.</summary>
public sealed class LuaAsset : DataAsset
{
    /// <summary>Where <see cref="Require(string)"/> looks after the resource root, in order.</summary>
    public static readonly string[] LuaSearchingPaths = ["lua/", "lua/utility/"];

    public bool encode = true;

    public byte[] data = [];

    /// <summary>
    /// The decode key: 12 letters, shared with the tool that encodes the assets. A setting with a default rather
    /// than a constant, so a build can change it.
    /// </summary>
    public static string DecodeKey { get; set; } = DefaultDecodeKey;

    internal const string DefaultDecodeKey = "KestruneCode";

    public byte[]? GetDecodeBytes() => encode ? Xxtea.Decrypt(data, Encoding.UTF8.GetBytes(DecodeKey)) : data;

    public static byte[]? Require(string luapath) => Require(luapath, "", 0);

    /// <summary>The module's decoded bytes from the resource root, then "lua/", then "lua/utility/"; null when none has it.</summary>
    public static byte[]? Require(string luapath, string search, int retry)
    {
        if (string.IsNullOrEmpty(luapath)) return null;
        int ending = luapath.EndsWith(".lua", StringComparison.Ordinal) ? luapath.LastIndexOf(".lua", StringComparison.Ordinal) : luapath.Length;
        string path = luapath[..ending].Replace('.', '/') + ".lua";
        while (true)
        {
            if (BuiltinResources.Load<LuaAsset>(search + path)?.GetDecodeBytes() is { } bytes) return bytes;
            if (retry >= LuaSearchingPaths.Length) return null;
            search = LuaSearchingPaths[retry];
            retry++;
        }
    }
}
