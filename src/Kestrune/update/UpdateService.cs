using System.Collections;

namespace Framework.Service;

/// <summary>
/// Tells the scripts whether the game may start or must update first, and runs a resource update:
/// its own downloader fetches the queued files, progress is reported every frame, and the install
/// step moves them into the data folder. The start-up check makes no version comparison: it reports
/// the finished outcome at once.
/// </summary>
public sealed class UpdateService : Service, IUpdateService
{
    public const string DownloadCompleteEvent = "DownloadResourceComplete";

    private readonly Dictionary<string, long> _downloadedBytesFiles = new(StringComparer.Ordinal);
    private long _downloadedFileCount;
    private long _downloadedBytes;
    private string _currentProgressFile = "";
    private long _totalFileCount;
    private long _totlaBytesSize;
    private string _filePath = "";
    private Func<Task>? _writeVersionFile;

    public UpdateService()
    {
        Downloader = new Downloader();
        Downloader.DownloadedFileCountChanged += (downloaded, total, path) =>
        {
            _downloadedFileCount = downloaded;
            _totalFileCount = total;
            _filePath = path;
        };
        Downloader.DownloadProgressChanged += (path, bytes) =>
        {
            _downloadedBytesFiles[path] = _downloadedBytesFiles.GetValueOrDefault(path) + bytes;
            _currentProgressFile = path;
            Interlocked.Add(ref _downloadedBytes, bytes);
        };
    }

    public event Action<string>? UpdateFinish;

    public event Action<string>? UpdateFail;

    public event Action<string>? AppNeedUpgrade;

    public event Action<string>? WaitForDownload;

    public event Action<long, long, string>? DownloadedFileCountChanged;

    public event Action<string, long>? DownloadedProgressChanged;

    public event Action<string>? GameNeedUpdate;

    /// <summary>The text of the last outcome, in the form of a script call; none before the first.</summary>
    public string? CheckResult { get; set; }

    public bool IsCheckOver { get; set; }

    private Downloader Downloader { get; }

    public override Task OnServiceStartAsync() => Check();

    public Task CheckVersion() => Task.CompletedTask;

    public async Task Check()
    {
        IsCheckOver = false;
        await UpdateResource();
        IsCheckOver = true;
    }

    public long GetFileTotalSize(string filePath) => _downloadedBytesFiles.TryGetValue(filePath, out var bytes) ? bytes : -1;

    public long GetTotalSize() => _totlaBytesSize;

    /// <summary>Downloads the queued files, installs them when a check prepared the install, and
    /// reports the outcome. With no install step prepared the files stay where they were downloaded.</summary>
    public async Task Update()
    {
        ResetProgress();
        var observer = ObserveProgress();
        SL.Coroutine.Start(observer);
        try
        {
            await Downloader.Download();
            if (!Downloader.IsSuccess)
            {
                OnUpdateFail();
                return;
            }

            if (_writeVersionFile is { } install) await install();
            SL.Analytics?.LogEvent(DownloadCompleteEvent);
            OnUpdateFinish();
        }
        finally
        {
            SL.Coroutine.Stop(observer);
        }
    }

    /// <summary>What a version check does when it finds an update: queue its files and prepare its install.</summary>
    internal void Prepare(IEnumerable<(string Url, string Path, string Md5)> tasks, long totalBytes, Func<Task>? install)
    {
        _totlaBytesSize = totalBytes;
        foreach (var (url, path, md5) in tasks) Downloader.AddTask(url, path, md5);
        _writeVersionFile = install;
    }

    private void OnUpdateFinish()
    {
        CheckResult = "OnUpdateFinish()";
        Subscribers.Raise(UpdateFinish, "");
    }

    private void OnUpdateFail()
    {
        CheckResult = "OnUpdateFail()";
        Subscribers.Raise(UpdateFail, "");
    }

    // The argument becomes part of a script call: escaped, a quote in it cannot end the string early.
    internal void OnAppNeedUpgrade(string text)
    {
        CheckResult = "OnAppNeedUpgrade(\"" + LuaStringLiteral.Escape(text) + "\")";
        Subscribers.Raise(AppNeedUpgrade, text);
    }

    internal void OnWaitForDownload(string text)
    {
        CheckResult = "OnWaitForDownload(\"" + LuaStringLiteral.Escape(text) + "\")";
        Subscribers.Raise(WaitForDownload, text);
    }

    internal void OnGameNeedUpdate(string text)
    {
        CheckResult = "OnGameNeedUpdate(\"" + LuaStringLiteral.Escape(text) + "\")";
        Subscribers.Raise(GameNeedUpdate, text);
    }

    private void OnDownloadedFileCountChanged(long downloaded, long total, string path) =>
        Subscribers.Raise(DownloadedFileCountChanged, downloaded, total, path);

    private void OnDownloadedBytesCountChanged(string path, long bytes) => Subscribers.Raise(DownloadedProgressChanged, path, bytes);

    /// <summary>The check of this system: no comparison, no download, the finished outcome at once.</summary>
    private Task UpdateResource()
    {
        OnUpdateFinish();
        return Task.CompletedTask;
    }

    // A retry after a failed update counts its own files and bytes, not the failed run's on top of them.
    private void ResetProgress()
    {
        _downloadedBytesFiles.Clear();
        Interlocked.Exchange(ref _downloadedBytes, 0);
        _downloadedFileCount = 0;
        _totalFileCount = 0;
        _filePath = "";
        _currentProgressFile = "";
    }

    private IEnumerator ObserveProgress()
    {
        while (true)
        {
            OnDownloadedFileCountChanged(_downloadedFileCount, _totalFileCount, _filePath);
            OnDownloadedBytesCountChanged(_currentProgressFile, Interlocked.Read(ref _downloadedBytes));
            yield return null;
        }
    }
}
