namespace Kestrune.Tests.Online;

/// <summary>
/// A stream whose pending read ends with zero bytes when it is disposed: how a socket closed by its own
/// side can look to the read waiting on it, indistinguishable from the peer closing but for the dispose.
/// </summary>
internal sealed class EmptyOnDisposeStream : Stream
{
    private readonly TaskCompletionSource<int> _pending = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _disposed;

    public bool Reading { get; private set; }

    public override bool CanRead => !_disposed;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        Reading = true;
        return new ValueTask<int>(_pending.Task);
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        _disposed = true;
        _pending.TrySetResult(0);
        base.Dispose(disposing);
    }
}
