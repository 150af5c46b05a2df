using System.Text.Json;
using System.Text;
using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;

namespace Framework;

/// <summary>JSON lists in files, and text from the engine's built-in resources.</summary>
public static class FBFile
{
    /// <summary>Lists are arrays of their elements; an element is an object of its public fields.</summary>
    internal static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    private static readonly Encoding Utf8WithMark = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true);

    public static void SaveJsonFile<T>(string path, List<T> list) =>
        File.WriteAllText(path, JsonSerializer.Serialize(list, JsonOptions), Utf8WithMark);

    /// <summary>Parse errors and file errors reach the caller unchanged.</summary>
    public static List<T>? LoadJsonFileToList<T>(string path) =>
        JsonSerializer.Deserialize<List<T>>(File.ReadAllText(path, Encoding.UTF8), JsonOptions);

    /// <summary>The built-in resources are read-only outside the editor, and this host has no editor
    /// that could write them, so saving always reports failure.</summary>
    public static bool SaveToFile(string path, string name, string text)
    {
        EngineLog.Error(path + name + " 不能在非编辑器下保存");
        return false;
    }

    public static string LoadFromFile(string path, string name)
    {
        var joined = Path.Combine(path, name);
        var text = BuiltinResources.LoadText(joined);
        if (text is not null) return text;
        Log.Error(joined + " 文件不存在");
        return "";
    }

    public static bool IsFileExist(string path, string name) => BuiltinResources.Exists(Path.Combine(path, name));
}
