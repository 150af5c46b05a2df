namespace Framework;

public sealed partial class Downloader
{
    /// <summary>A file of the current pass that is not verified yet, with its open file once bytes arrive.</summary>
    private sealed class DownloadEntry(string path, string md5)
    {
        public string Path { get; } = path;

        public string Md5 { get; } = md5;

        public FileStream? Stream { get; set; }
    }
}
