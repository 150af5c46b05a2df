using Framework.Service;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Assets;

/// <summary>A started headless engine with a content folder; helpers to run tasks and operations to their end.</summary>
public abstract class AssetTestBase : IDisposable
{
    protected AssetTestBase()
    {
        Harness = new EngineHarness();
        Content = new ContentFolder(Harness.TempPath("source"));
        Harness.Start();
    }

    internal EngineHarness Harness { get; }

    internal ContentFolder Content { get; }

    public virtual void Dispose() => Harness.Dispose();

    protected void Build() => Content.BuildInto(Harness.ContentPath);

    /// <summary>Steps frames until the task ends (loads run on workers, so a few frames may pass).</summary>
    protected T Run<T>(Task<T> task)
    {
        Finish(task);
        return task.GetAwaiter().GetResult();
    }

    protected void Finish(Task task)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            Harness.Step();
            if (!task.IsCompleted) Thread.Sleep(1);
        }
        Assert.True(task.IsCompleted, "the task did not end");
    }

    protected void Finish(AssetBundleLoadOperation operation)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!operation.IsDone() && DateTime.UtcNow < deadline)
        {
            Harness.Step();
            Thread.Sleep(1);
        }
        Assert.True(operation.IsDone(), "the operation did not end");
    }

    protected AssetService StartAssetService()
    {
        var service = new AssetService();
        Finish(service.OnServiceStart());
        return service;
    }
}
