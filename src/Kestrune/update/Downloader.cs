using System.Globalization;
using Kestrune.Platform.Http;
using Kestrune.Platform.Loop;

namespace Framework;

/// <summary>
/// Fetches a list of files over HTTP into local paths: every request runs at once (at most 10 per
/// server), a partly present file is resumed with a range request, each finished file is checked
/// against its MD5 digest on a worker thread, and the files that failed are tried again in up to two
/// further passes. The HTTP callbacks and the passes run on the main thread.
/// </summary>
public sealed partial class Downloader
{
    public const string StartLine = "Start Download";

    private const int MaxPasses = 3;
    private const int FragmentSize = 4096;
    private const int FileBufferSize = 64 * 1024;
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan PassPause = TimeSpan.FromMilliseconds(2000);
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(6);

    public bool IsSuccess;

    public int ERROR_COUNT_LIMIT;

    /// <summary>The longest file a request may write (2 GiB, the longest a bundle can be read back); a server
    /// that sends more, or never stops, has its request aborted.</summary>
    public long MaxFileLength = 1L << 31;

    private readonly string? _root;
    private readonly Lock _mapLock = new();
    private List<(string url, string path, string md5)> _fileList;
    private CancellationTokenSource? _cancelSource;
    private long _totalFileCount;
    private long _downloadedFileCount;
    private long _errorFileCount;
    private int _loopCont;
    private List<HttpRequest> _requestList = [];
    private List<Task> _closeFileTasks = [];
    private Dictionary<string, DownloadEntry> downloadMap = new(StringComparer.Ordinal);

    /// <summary>A downloader whose task paths are local paths (no ".." steps).</summary>
    public Downloader()
    {
        ERROR_COUNT_LIMIT = 10;
        _fileList = [];
    }

    /// <summary>A downloader whose task paths are relative to <paramref name="root"/> and must stay below it.</summary>
    public Downloader(string root)
        : this()
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        _root = Path.GetFullPath(root);
    }

    public event Action<string, long>? DownloadProgressChanged;

    public event Action<long, long, string>? DownloadedFileCountChanged;

    /// <summary>Queues one file, at a random place of the queue. A path that would leave the
    /// downloader's root (or, without one, climbs with "..") is refused with <see cref="UnsafePathException"/>,
    /// a url that is not http or https with <see cref="ArgumentException"/>.</summary>
    public void AddTask(string url, string path, string md5)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(md5);
        // Checked here, not when the pass sends it: a bad entry must fail the list before any request leaves.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"\"{url}\" is not an http or https URL.", nameof(url));
        }

        var local = LocalPath(path);
        _fileList.Add((url, local, md5));
        var i = new Random().Next(_fileList.Count);
        (_fileList[i], _fileList[^1]) = (_fileList[^1], _fileList[i]);
    }

    public async Task Download()
    {
        Log.Info(StartLine);
        IsSuccess = false;
        HttpSettings.MaxConnectionPerServer = 10;
        HttpSettings.MinReadBufferSize = FragmentSize;
        _cancelSource = new CancellationTokenSource();
        _loopCont = 0;
        _totalFileCount = _fileList.Count;
        _downloadedFileCount = 0;
        await DownloadLoop();
    }

    /// <summary>One pass, then the next one while passes are left and files failed.</summary>
    public async Task DownloadLoop()
    {
        var time = Engine.Current.TimeProvider;
        while (true)
        {
            Log.Info("Start Download " + _loopCont.ToString(CultureInfo.InvariantCulture));
            _errorFileCount = 0;
            _closeFileTasks = [];
            _requestList = [];
            lock (_mapLock) downloadMap = new Dictionary<string, DownloadEntry>(StringComparer.Ordinal);
            Log.Info("Start download fileCount:" + _fileList.Count.ToString(CultureInfo.InvariantCulture));

            // Checked before any request leaves: a request already sent for a list that then fails
            // would go on writing files for a pass that no longer exists.
            if (FirstDuplicate(static t => t.url) is { } duplicate)
            {
                Log.Error("Download list names the url twice: " + duplicate);
                IsSuccess = false;
                _fileList = [];
                return;
            }

            // Two urls into one file would write it through two streams, and the digest of one would delete the other.
            if (FirstDuplicate(static t => Path.GetFullPath(t.path)) is { } shared)
            {
                Log.Error("Download list names the path twice: " + shared);
                IsSuccess = false;
                _fileList = [];
                return;
            }

            lock (_mapLock)
                foreach (var (url, path, md5) in _fileList) downloadMap.Add(url, new DownloadEntry(path, md5));
            for (var i = 0; i < _fileList.Count; i++) StartDownload(_fileList[i], i);

            Log.Info("Start wait!");
            while (Interlocked.Read(ref _downloadedFileCount) < _totalFileCount) await Task.Delay(PollInterval, time);
            await Task.WhenAll(_closeFileTasks);

            lock (_mapLock) IsSuccess = downloadMap.Count == 0;
            Log.Info("IsSuccess:" + (IsSuccess ? "True" : "False"));
            _closeFileTasks = [];
            _requestList = [];
            if (IsSuccess)
            {
                _fileList = [];
                return;
            }

            _loopCont++;
            lock (_mapLock)
            {
                _fileList = [];
                foreach (var (url, entry) in downloadMap)
                {
                    _fileList.Add((url, entry.Path, entry.Md5));
                    if (entry.Stream is { CanWrite: true } open) open.Dispose();
                }
            }

            if (_loopCont >= MaxPasses || _cancelSource?.IsCancellationRequested == true)
            {
                _fileList = [];
                return;
            }

            await Task.Delay(PassPause, time);
            if (_cancelSource?.IsCancellationRequested == true)
            {
                _fileList = [];
                return;
            }

            _downloadedFileCount = _totalFileCount - _fileList.Count;
        }
    }

    /// <summary>Sends the request of one file (the index is not used).</summary>
    public void StartDownload((string url, string path, string md5) task, int index)
    {
        var request = new HttpRequest(new Uri(task.url), OnFileDownloaded, OnStreamingData)
        {
            StreamFragmentSize = HttpSettings.MinReadBufferSize,
            Timeout = RequestTimeout,
            Tag = task.url,
        };

        if (File.Exists(task.path))
        {
            try
            {
                request.SetHeader("Range", "bytes=" + new FileInfo(task.path).Length.ToString(CultureInfo.InvariantCulture) + "-");
            }
            catch (Exception)
            {
                try
                {
                    File.Delete(task.path);
                }
                catch (Exception e)
                {
                    Log.Error("Downloader Delete File Exception" + e.Message);
                }
            }
        }

        _requestList.Add(request);
        request.Send();
    }

    public bool OnStreamingData(HttpRequest request, HttpResponse? response, byte[] fragment, int length)
    {
        // 416: the file is complete already; its body (if any) is no part of the file, and the digest decides.
        if (response is { StatusCode: 416 }) return true;
        if (response is null || !response.IsSuccess)
        {
            request.Abort();
            return true;
        }

        var url = (string)request.Tag!;
        DownloadEntry? entry;
        lock (_mapLock) downloadMap.TryGetValue(url, out entry);
        if (entry is null)
        {
            Log.Error("OnStreamingData not found:" + url);
            return true;
        }

        try
        {
            entry.Stream ??= OpenTarget(entry.Path, resumed: response.StatusCode == 206 || request.GetHeader("Range") is null);
            OnDownloadProgressChanged(entry.Path, length);
            if (entry.Stream.Length + length > MaxFileLength)
            {
                Log.Error("Downloader: " + url + " is longer than " + MaxFileLength.ToString(CultureInfo.InvariantCulture) + " bytes; request aborted");
                request.Abort();
            }
            else if (entry.Stream.CanWrite)
            {
                entry.Stream.Write(fragment, 0, length);
            }
            else
            {
                request.Abort();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Downloader Write File Exception" + e.Message);
            request.Abort();
        }

        return true;
    }

    public void OnFileDownloaded(HttpRequest request, HttpResponse? response)
    {
        var url = (string)request.Tag!;
        if (!_requestList.Contains(request)) return;
        DownloadEntry? entry;
        lock (_mapLock) downloadMap.TryGetValue(url, out entry);
        _requestList.Remove(request);
        if (entry is null)
        {
            Log.Error("OnFileDownloaded file url error!" + url);
            return;
        }

        Interlocked.Increment(ref _downloadedFileCount);
        switch (request.State)
        {
            case HttpRequestState.Aborted:
                Log.Warning("Request Aborted!" + url);
                break;
            case HttpRequestState.Error:
                Log.Warning("Request Error!" + url);
                break;
            case HttpRequestState.Finished when response is { IsSuccess: true } or { StatusCode: 416 }:
                OnDownloadedFileCountChanged(Interlocked.Read(ref _downloadedFileCount), _totalFileCount, entry.Path);
                if (!TryOpenBodiless(entry, response)) break;
                var stream = entry.Stream;
                _closeFileTasks.Add(Task.Run(() => CloseFile(stream, entry.Md5, entry.Path, url)));
                return;
        }

        Failed(entry);
    }

    /// <summary>Closes the file; with all three of md5, path and url, checks its digest first.</summary>
    public Task CloseFile(FileStream? stream, string? md5, string? path, string? url)
    {
        try
        {
            if (md5 is not null && path is not null && url is not null)
            {
                string digest;
                if (stream is not null)
                {
                    using (stream)
                    {
                        stream.Position = 0;
                        digest = FileDigest.Md5(stream);
                    }
                }
                else
                {
                    digest = FileDigest.Md5(path);
                }

                // Lists written by other tools may spell the digest in upper case.
                if (string.Equals(digest, md5, StringComparison.OrdinalIgnoreCase))
                {
                    lock (_mapLock) downloadMap.Remove(url);
                }
                else
                {
                    Log.Error("md5 not same!" + path + " " + digest + "!=" + md5);
                    File.Delete(path);
                }
            }
            else if (stream is { CanWrite: true })
            {
                stream.Dispose();
            }
        }
        catch (Exception e)
        {
            Log.Error("Close File Exception:" + e.Message);
            if (stream is { CanWrite: true }) stream.Dispose();
        }

        return Task.CompletedTask;
    }

    /// <summary>Aborts the requests in flight and runs no further pass; the download ends unsuccessful.</summary>
    public void Cancel()
    {
        _cancelSource?.Cancel();
        AbortAll();
    }

    private void OnDownloadProgressChanged(string path, long bytes) => Subscribers.Raise(DownloadProgressChanged, path, bytes);

    private void OnDownloadedFileCountChanged(long downloaded, long total, string path) => Subscribers.Raise(DownloadedFileCountChanged, downloaded, total, path);

    private void Failed(DownloadEntry entry)
    {
        var stream = entry.Stream;
        _closeFileTasks.Add(Task.Run(() => CloseFile(stream, null, null, null)));
        if (++_errorFileCount >= ERROR_COUNT_LIMIT) AbortAll();
    }

    private void AbortAll()
    {
        foreach (var request in _requestList.ToArray())
        {
            request.Callback = null;
            request.Abort();
        }

        Interlocked.Exchange(ref _downloadedFileCount, _totalFileCount);
    }

    // A whole answer without a body names an empty file: no fragment opened it, and what is on disk
    // (nothing, or a stale copy) is not it. A 206 or 416 without a body leaves the file as it is.
    private static bool TryOpenBodiless(DownloadEntry entry, HttpResponse response)
    {
        if (entry.Stream is not null || response.StatusCode is 206 or 416) return true;
        try
        {
            entry.Stream = OpenTarget(entry.Path, resumed: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Downloader Write File Exception" + e.Message);
            return false;
        }
    }

    private string? FirstDuplicate(Func<(string url, string path, string md5), string> key)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var task in _fileList)
            if (!seen.Add(key(task))) return key(task);
        return null;
    }

    private string LocalPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_root is not null) return ConfinedPath.Resolve(_root, path);
        if (path.Trim().Length == 0) throw new UnsafePathException(path, "it is empty");
        if (path.Split('/', '\\').Contains("..")) throw new UnsafePathException(path, "it leaves its folder");
        return path;
    }

    /// <summary>Opens the file for the first fragment: a resumed answer appends; a whole answer to a
    /// range request replaces what was there (appending it would double the start of the file).</summary>
    private static FileStream OpenTarget(string path, bool resumed)
    {
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder) Directory.CreateDirectory(folder);
        var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, FileBufferSize);
        if (!resumed) stream.SetLength(0);
        else if (stream.CanSeek && stream.Length > 0) stream.Seek(0, SeekOrigin.End);
        return stream;
    }
}
