using System.Text.RegularExpressions;
using Kestrune.ContentBuilder;
using Kestrune.Platform.Content.Imaging;
using Kestrune.Platform.Input;
using Kestrune.Platform.Rendering;

namespace Kestrune.EndToEnd.Tests.Demo;

/// <summary>
/// The smallest game of docs/content.md and docs/scripting.md, built from the docs' own snippets (each a
/// fenced block whose first line names its file under content/) and booted as the launcher boots it.
/// </summary>
[Collection("Engine")]
public sealed partial class DocsGameTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kestrune-docs-game-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [GeneratedRegex(@"^```\w*\n(?:--|//) content/(?<path>\S+)\n(?<body>.*?)^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex Snippet();

    [GeneratedRegex(@"^\| `(?<path>bundles/[^`]+\.png)` \| any PNG image", RegexOptions.Multiline)]
    private static partial Regex AnyPng();

    [GeneratedRegex(@"^\| `(?<path>bundles/[^`]+)` \| [^|]*a copy of the demo's `content/(?<source>[^`]+)`", RegexOptions.Multiline)]
    private static partial Regex DemoCopy();

    private string BuildFromDocs()
    {
        var content = Path.Combine(_root, "content");
        var files = new List<string>();
        foreach (var doc in new[] { "docs/content.md", "docs/scripting.md" })
        {
            var text = File.ReadAllText(Path.Combine(RepositoryRoot(), doc)).ReplaceLineEndings("\n");
            foreach (Match m in Snippet().Matches(text)) files.Add(Write(content, m.Groups["path"].Value, System.Text.Encoding.UTF8.GetBytes(m.Groups["body"].Value)));
            foreach (Match m in AnyPng().Matches(text)) files.Add(Write(content, m.Groups["path"].Value, PngEncoder.Encode(16, 16, new byte[16 * 16 * 4])));
            foreach (Match m in DemoCopy().Matches(text))
                files.Add(Write(content, m.Groups["path"].Value, File.ReadAllBytes(Path.Combine(RepositoryRoot(), "content", m.Groups["source"].Value))));
        }
        Assert.Contains("lua/Service/GameService.lua", files);
        Assert.Contains("bundles/core/time_keeper.template.json", files);
        var packaged = Path.Combine(_root, "packaged");
        ContentBuild.Run(content, packaged);
        return packaged;
    }

    [Fact]
    public void The_docs_minimal_game_boots_draws_and_reads_input()
    {
        using var game = new DemoHost(BuildFromDocs());

        Assert.True(game.RunUntilLogged("game: ready"), string.Join("\n", game.Messages.Concat(game.Errors)));
        game.Harness.Step();
        var frame = game.Harness.Backend.LastFrame!;
        var hero = frame.Items.Single(i => i.Owner == "Hero");
        Assert.False(hero.ScreenSpace);
        Assert.Equal("arrows move, space jumps", frame.Items.Single(i => i.Owner == "Label").Text);

        game.Harness.Backend.QueueInput(s => s.SetKey(Key.Right, true));
        game.Harness.Step(30);
        game.Harness.Backend.QueueInput(s => s.SetKey(Key.Right, false));
        game.Tap(Key.Space);
        Assert.True(game.Harness.Backend.LastFrame!.Items.Single(i => i.Owner == "Hero").Position.X > hero.Position.X);
        Assert.Contains("jump\t1", game.Messages);

        game.Harness.Engine.Quit();
        Assert.Contains("game: stopped after 1 jumps", game.Messages);
        Assert.Empty(game.Errors);
    }

    private static string Write(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return relative;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrune.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No Kestrune.slnx above {AppContext.BaseDirectory}.");
    }
}
