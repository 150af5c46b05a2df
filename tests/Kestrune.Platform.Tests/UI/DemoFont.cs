using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Tests.UI;

/// <summary>The demo's committed UI font (Latin and the demo's Chinese), read once.</summary>
internal static class DemoFont
{
    private static readonly Lazy<Font> Shared = new(() => Font.FromTrueType("DemoSans", File.ReadAllBytes(Path)));

    public static Font Font => Shared.Value;

    public static string Path
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(System.IO.Path.Combine(dir.FullName, "Kestrune.slnx")))
                    return System.IO.Path.Combine(dir.FullName, "content", "bundles", "ui", "fonts", "DemoSans.ttf");
            throw new FileNotFoundException("The repository root (Kestrune.slnx) was not found above the test folder.");
        }
    }
}
