using System.Buffers.Binary;
using System.IO.Compression;

namespace RoomBoxer.Engine.Xr.Replay;

/// <summary>
/// Records a run: passes every poll through to the wrapped source and writes the frame it produced, with the
/// frame time, to a replay file. Works the same for a player at the desktop, a bot or a test script.
/// </summary>
/// <remarks>Frames go out a block at a time; <see cref="Dispose"/> writes the last block and the end mark.</remarks>
public sealed class ReplayRecorder : IXrInputSource, IDisposable
{
    private readonly IXrInputSource _inner;
    private readonly Stream _output;
    private readonly bool _leaveOpen;
    private readonly ReplayFrameCodec _codec = new();
    private readonly byte[] _raw = new byte[ReplayFormat.MaxRawBlockBytes];
    private readonly byte[] _packed = new byte[BrotliEncoder.GetMaxCompressedLength(ReplayFormat.MaxRawBlockBytes) + ReplayFormat.BlockLeadBytes + 4];
    private int _rawLength;
    private int _blockFrames;
    private bool _disposed;

    /// <summary>Writes the file's start and header to <paramref name="output"/> and records what <paramref name="inner"/> produces.</summary>
    public ReplayRecorder(IXrInputSource inner, Stream output, ReplayHeader header, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(header);
        _inner = inner;
        _output = output;
        _leaveOpen = leaveOpen;
        byte[] body = ReplayFormat.WriteHeader(header);
        Span<byte> lead = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(lead, ReplayFormat.Version);
        BinaryPrimitives.WriteInt32LittleEndian(lead[2..], body.Length);
        _output.Write(ReplayFormat.Magic);
        _output.Write(lead);
        _output.Write(body);
        WriteUInt32(Crc32.Append(0, body));
        _output.Flush();
    }

    /// <summary>The wrapped source.</summary>
    public IXrInputSource Inner => _inner;

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    /// <inheritdoc />
    public void Poll(XrInputFrame frame, float deltaSeconds)
    {
        _inner.Poll(frame, deltaSeconds);
        if (_disposed)
        {
            // the run goes on after the file is closed; it is just no longer recorded
            return;
        }
        _rawLength += _codec.Encode(frame, deltaSeconds, _raw.AsSpan(_rawLength));
        _blockFrames++;
        Frames++;
        if (_blockFrames == ReplayFormat.FramesPerBlock)
        {
            WriteBlock();
        }
    }

    /// <summary>Writes the frames still held and the end mark, and closes the file unless it was left open.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        try
        {
            if (_blockFrames > 0)
            {
                WriteBlock();
            }
            WriteBlock();
        }
        finally
        {
            if (!_leaveOpen)
            {
                _output.Dispose();
            }
        }
    }

    // an empty block is the end mark
    private void WriteBlock()
    {
        var packed = _packed.AsSpan(ReplayFormat.BlockLeadBytes);
        int packedLength = 0;
        if (_rawLength > 0 && !BrotliEncoder.TryCompress(_raw.AsSpan(0, _rawLength), packed, out packedLength, quality: 9, window: 22))
        {
            throw new InvalidOperationException("A replay block did not fit its packing buffer.");
        }
        BinaryPrimitives.WriteInt32LittleEndian(_packed, _blockFrames);
        BinaryPrimitives.WriteInt32LittleEndian(_packed.AsSpan(4), _rawLength);
        BinaryPrimitives.WriteInt32LittleEndian(_packed.AsSpan(8), packedLength);
        int length = ReplayFormat.BlockLeadBytes + packedLength;
        BinaryPrimitives.WriteUInt32LittleEndian(_packed.AsSpan(length), Crc32.Append(0, _packed.AsSpan(0, length)));
        _output.Write(_packed, 0, length + 4);
        _output.Flush();
        _rawLength = 0;
        _blockFrames = 0;
    }

    private void WriteUInt32(uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        _output.Write(b);
    }
}
