using System.Text.Json;
using Kestrune.Platform.Content;

namespace Framework;

/// <summary>Objects from and to the JSON text of the built-in resources.</summary>
public sealed class Asset
{
    public static bool SerializeToFile(string path, string name, object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        FBFile.SaveToFile(path, name, JsonSerializer.Serialize(obj, obj.GetType(), FBFile.JsonOptions));
        return false;
    }

    /// <summary>A missing resource is parsed as empty text; the serializer's answer to that is handed on.</summary>
    public static T? DeserializeFromFile<T>(string path, string name) =>
        JsonSerializer.Deserialize<T>(FBFile.LoadFromFile(path, name), FBFile.JsonOptions);

    public static T? LoadFromResources<T>(string fullPath) where T : class => BuiltinResources.Load<T>(fullPath);

    public static T? LoadFromResources<T>(string path, string name) where T : class =>
        BuiltinResources.Load<T>(System.IO.Path.Combine(path, name));

    public static class Path
    {
        /// <summary>The resource folder of configuration data.</summary>
        public const string Config = "Conf/";
    }
}
