/*
 * Passes reads through to the inner stream; both read overloads go through Count, which totals the
 * bytes and calls back synchronously with the share.
 */
namespace RoomBoxer.Game.Music;

/// <summary>A read-only view of a stream that reports the share of its length read so far.</summary>
internal sealed class ProgressReadStream(Stream inner, Action<float> report) : Stream
{
    /// <summary>
    /// Taken once, at construction; 0 also stands for an unknown length, for which nothing is
    /// reported.
    /// </summary>
    private readonly long _length = inner.CanSeek ? inner.Length : 0;
    private long _read;

    public override bool CanRead => true;

    /// <summary>
    /// Refused even when the inner stream can seek, so the running total only grows.
    /// </summary>
    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => _length;

    public override long Position
    {
        get => _read;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

    public override int Read(Span<byte> buffer) => Count(inner.Read(buffer));

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // The wrapper owns the inner stream and closes it with itself.
            inner.Dispose();
        }
        base.Dispose(disposing);
    }

    private int Count(int n)
    {
        _read += n;
        if (_length > 0)
        {
            // The cast keeps the fraction: 50 of 200 bytes reports 0.25.
            report(Math.Clamp((float)_read / _length, 0f, 1f));
        }
        return n;
    }
}
