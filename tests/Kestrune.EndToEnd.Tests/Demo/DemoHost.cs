using System.Numerics;
using Framework;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Testing;

namespace Kestrune.EndToEnd.Tests.Demo;

/// <summary>
/// The demo in process: a headless engine over the repository's content packed by our builder, with the
/// host's load hook, as the launcher runs it, so a test can step frames, tap keys and read the log.
/// </summary>
internal sealed class DemoHost : IDisposable
{
    private const string InfoTag = "[Info] ";

    public DemoHost(string contentPath, Action? prepareDataFolder = null)
    {
        Harness = new EngineHarness(options: new EngineOptions { IsDevelopmentBuild = true }, contentPath: contentPath);
        prepareDataFolder?.Invoke();
        Harness.Engine.AddLoadHook(AutoInitialize.OnLoad);
        Harness.Start("Main");
    }

    public EngineHarness Harness { get; }

    /// <summary>The normal channel without time stamps and level tags.</summary>
    public IReadOnlyList<string> Messages => Harness.Log.Lines(LogChannel.Normal).Select(Untagged).ToArray();

    public IReadOnlyList<string> Errors => Harness.Log.Lines(LogChannel.Error);

    public IReadOnlyList<string> Warnings => Harness.Log.Lines(LogChannel.Warning);

    public int Count(string line) => Messages.Count(m => m == line);

    public bool RunUntilLogged(string line, int occurrences = 1, int maxFrames = 300) =>
        Harness.RunUntil(() => Count(line) >= occurrences, maxFrames);

    /// <summary>Presses and releases a key over the next two frames.</summary>
    public void Tap(Kestrune.Platform.Input.Key key)
    {
        Harness.Backend.TapKey(key);
        Harness.Step(2);
    }

    /// <summary>What an object drew in the last frame.</summary>
    public IReadOnlyList<RenderItem> Items(string owner) => Harness.Backend.LastFrame!.Items.Where(i => i.Owner == owner).ToArray();

    /// <summary>The centre of everything but the text an object drew: world units for world items, top-left pixels for screen items.</summary>
    public Vector2 CentreOf(string owner)
    {
        var (min, max) = BoundsOf(owner);
        return (min + max) / 2;
    }

    public Vector2 SizeOf(string owner)
    {
        var (min, max) = BoundsOf(owner);
        return max - min;
    }

    private (Vector2 Min, Vector2 Max) BoundsOf(string owner)
    {
        var drawn = Items(owner).Where(i => i.Kind != RenderItemKind.Text).ToArray();
        Assert.NotEmpty(drawn);
        // Meshes (a skeleton's triangles) give their vertices; quads their corners, in the same space.
        var corners = drawn.SelectMany(i => i.Kind == RenderItemKind.Triangles
            ? i.Vertices!.Select(v => v.Position)
            : [i.Position - i.Size / 2, i.Position + i.Size / 2]).ToArray();
        return (corners.Aggregate(Vector2.Min), corners.Aggregate(Vector2.Max));
    }

    public void Dispose() => Harness.Dispose();

    private static string Untagged(string line)
    {
        var tag = line.IndexOf(InfoTag, StringComparison.Ordinal);
        return tag < 0 ? line : line[(tag + InfoTag.Length)..];
    }
}
