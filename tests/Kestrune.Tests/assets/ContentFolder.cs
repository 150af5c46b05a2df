using System.Text;
using Kestrune.ContentBuilder;
using Kestrune.Platform.Content.Imaging;

namespace Kestrune.Tests.Assets;

/// <summary>A content folder in a temp directory, built by the real builder into the harness's packaged content.</summary>
internal sealed class ContentFolder(string root)
{
    public string Root { get; } = root;

    public static byte[] Png(byte red) => PngEncoder.Encode(2, 2, Enumerable.Range(0, 4).SelectMany(_ => new byte[] { red, 0, 0, 255 }).ToArray());

    public static string NameMap(params (string Key, string Value)[] pairs) =>
        "{\"type\": \"Framework.AssetDataKeyPair\", \"fields\": {\"pairs\": ["
        + string.Join(",", pairs.Select(p => $"{{\"Key\": \"{p.Key}\", \"Value\": \"{p.Value}\"}}")) + "]}}";

    public ContentFolder Add(string path, string text) => Add(path, Encoding.UTF8.GetBytes(text));

    public ContentFolder Add(string path, byte[] bytes)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>The shipped essentials: the name map and the placeholder sprite.</summary>
    public ContentFolder WithEssentials(params (string Key, string Value)[] pairs) =>
        Add("bundles/datakey_assetbundle_pair/datakey_assetbundle_pair.data.json", NameMap(pairs))
            .Add("bundles/ui_nopack/ui_common_null.png", Png(1));

    public ContentBuildResult BuildInto(string packaged) => ContentBuild.Run(Root, packaged);
}
