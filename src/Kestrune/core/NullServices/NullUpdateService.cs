namespace Framework.Service;

/// <summary>Its events accept handlers and never raise them.</summary>
public sealed class NullUpdateService : IUpdateService
{
    public Task CheckVersion() => Task.CompletedTask;

    public Task Check() => Task.CompletedTask;

    public long GetFileTotalSize(string filePath) => -1;

    public long GetTotalSize() => 0;

    public string? CheckResult
    {
        get => "";
        set { }
    }

    public bool IsCheckOver
    {
        get => false;
        set { }
    }

    public Task Update() => Task.CompletedTask;

    // Nothing raises these: the handlers are only kept, as a real event keeps them.
#pragma warning disable CS0067
    public event Action<string>? UpdateFinish;

    public event Action<string>? UpdateFail;

    public event Action<string>? AppNeedUpgrade;

    public event Action<string>? WaitForDownload;

    public event Action<long, long, string>? DownloadedFileCountChanged;

    public event Action<string, long>? DownloadedProgressChanged;

    public event Action<string>? GameNeedUpdate;
#pragma warning restore CS0067
}
