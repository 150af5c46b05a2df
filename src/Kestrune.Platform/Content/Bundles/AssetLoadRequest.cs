namespace Kestrune.Platform.Content;

/// <summary>
/// An asset being decoded on a worker thread. <see cref="Asset"/> is none until done, and none when
/// the bundle has no such asset; the conversion to the requested type runs on the reading thread.
/// </summary>
public sealed class AssetLoadRequest
{
    private readonly Bundle _bundle;
    private readonly BundleAssetRecord? _record;
    private readonly Type _type;
    private readonly FrameDeadline _deadline = FrameDeadline.Now();
    private readonly Task<object?> _task;

    private AssetLoadRequest(Bundle bundle, BundleAssetRecord? record, Type type, Task<object?> task)
    {
        _bundle = bundle;
        _record = record;
        _type = type;
        _task = task;
    }

    public bool IsDone => _deadline.IsDone(_task);

    public float Progress => IsDone ? 1f : 0f;

    public Task Completion => _task;

    /// <summary>The asset as the requested type once done; otherwise none.</summary>
    public object? Asset => IsDone && _record is not null && _task.Result is { } natural ? _bundle.Convert(_record, natural, _type) : null;

    public T? GetAsset<T>() where T : class => Asset as T;

    public void Wait() => _task.Wait();

    internal static AssetLoadRequest Start(Bundle bundle, BundleAssetRecord record, Type type) =>
        new(bundle, record, type, Task.Run(() => bundle.LoadNatural(record)));

    internal static AssetLoadRequest Empty(Bundle bundle, Type type) => new(bundle, null, type, Task.FromResult<object?>(null));
}
