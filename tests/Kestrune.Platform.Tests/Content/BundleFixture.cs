using System.Text;
using Kestrune.Platform.Content;
using Kestrune.Platform.Content.Imaging;

namespace Kestrune.Platform.Tests.Content;

/// <summary>Small bundles written by the engine's own writer.</summary>
internal static class BundleFixture
{
    public static byte[] Png(int w, int h, byte r) =>
        PngEncoder.Encode(w, h, Enumerable.Range(0, w * h).SelectMany(_ => new byte[] { r, 2, 3, 255 }).ToArray());

    public static byte[] Sample(string name = "sample", string hash = "")
    {
        var png = Png(4, 2, 9);
        var document = new BundleDocument
        {
            Name = name,
            Assets =
            [
                new() { Name = "readme", Path = "docs/readme.txt", Type = AssetKind.Text, Entry = "assets/docs/readme.txt" },
                new() { Name = "btn", Path = "ui/btn.png", Type = AssetKind.Texture, Entry = "assets/ui/btn.png", Filter = "point" },
                new() { Name = "btn", Path = "ui/btn.png", Type = AssetKind.Sprite, Entry = "assets/ui/btn.png", Texture = "ui/btn.png", Rect = [1, 0, 2, 2], Pivot = [0, 1] },
                new() { Name = "hero", Path = "hero.template.json", Type = AssetKind.Template, Entry = "assets/hero.template.json" },
            ],
        };
        return BundleWriter.Write(document,
        [
            new("assets/docs/readme.txt", Encoding.UTF8.GetBytes("\uFEFFhello")),
            new("assets/ui/btn.png", png, Compress: false),
            new("assets/hero.template.json", """{"name": "Hero", "children": [{"name": "Sword"}]}"""u8.ToArray()),
        ]);
    }
}
