using System.Text;

namespace Kestrune.Platform.Diagnostics;

/// <summary>
/// Writes lines to a log file of bounded size: when the next line would take the file past its cap,
/// the file becomes "name.1.ext" (replacing the previous one) and a fresh file starts. A game left
/// running therefore keeps at most two files of the cap each, the newest lines always among them.
/// </summary>
public sealed class RotatingFileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly string _path;
    private readonly long _maxBytes;
    private FileStream _stream;

    /// <summary>Opens (and empties) the file; an I/O error reaches the caller.</summary>
    public RotatingFileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        _path = path;
        _maxBytes = maxBytes;
        _stream = Open(path);
    }

    public string PreviousPath => Path.Combine(Path.GetDirectoryName(_path) ?? "", Path.GetFileNameWithoutExtension(_path) + ".1" + Path.GetExtension(_path));

    public void Write(in LogEntry entry)
    {
        var text = entry.ToString();
        // One line is cut to the cap, so no single line can carry the file past it.
        var limit = (int)Math.Min(_maxBytes / 2, int.MaxValue);
        var bytes = Utf8.GetBytes(text.Length > limit ? text[..limit] : text);
        try
        {
            if (_stream.Length > 0 && _stream.Length + bytes.Length + 1 > _maxBytes) Rotate();
            _stream.Write(bytes);
            _stream.WriteByte((byte)'\n');
            _stream.Flush();
        }
        catch (IOException)
        {
            // A full disk must not stop the game; the console still has every line.
        }
    }

    public void Dispose() => _stream.Dispose();

    private void Rotate()
    {
        _stream.Dispose();
        File.Move(_path, PreviousPath, overwrite: true);
        _stream = Open(_path);
    }

    private static FileStream Open(string path) => new(path, FileMode.Create, FileAccess.Write, FileShare.Read);
}
