namespace Framework.Service;

/// <summary>The hot-update check, the download of queued files and their outcome events.</summary>
public interface IUpdateService
{
    Task CheckVersion();

    Task Check();

    /// <summary>Bytes received for that file, or -1 when none were.</summary>
    long GetFileTotalSize(string filePath);

    long GetTotalSize();

    string? CheckResult { get; set; }

    bool IsCheckOver { get; set; }

    Task Update();

    event Action<string>? UpdateFinish;

    event Action<string>? UpdateFail;

    event Action<string>? AppNeedUpgrade;

    event Action<string>? WaitForDownload;

    /// <summary>Downloaded count, total count, and the file just finished.</summary>
    event Action<long, long, string>? DownloadedFileCountChanged;

    /// <summary>The file and its bytes received so far.</summary>
    event Action<string, long>? DownloadedProgressChanged;

    event Action<string>? GameNeedUpdate;
}
