using System.Buffers.Binary;
using System.Numerics;

namespace RoomBoxer.Engine.Xr.Replay;

/// <summary>
/// Writes and reads one frame's record: a mask of the groups of values that changed since the last frame, then
/// those values' exact bits. Poses of a still head or an idle hand cost nothing, and a replay is bit for bit.
/// </summary>
internal sealed class ReplayFrameCodec
{
    /// <summary>32-bit words in a frame's state.</summary>
    public const int Words = 34;

    /// <summary>The longest record: the mask and every word.</summary>
    public const int MaxRecordBytes = 2 + (Words * 4);

    // frame time; head position, rotation; per hand position, rotation, triggers, stick; held, pressed, released; flags
    private static readonly (int Start, int Count)[] s_groups =
    [
        (0, 1), (1, 3), (4, 4),
        (8, 3), (11, 4), (15, 2), (17, 2),
        (19, 3), (22, 4), (26, 2), (28, 2),
        (30, 1), (31, 1), (32, 1), (33, 1),
    ];

    private const ushort KnownGroups = (1 << 15) - 1;

    private readonly uint[] _state = new uint[Words];
    private readonly uint[] _next = new uint[Words];

    /// <summary>The frame time of the last frame written or read.</summary>
    public float FrameSeconds => BitConverter.UInt32BitsToSingle(_state[0]);

    /// <summary>Writes <paramref name="frame"/> and its frame time; returns the record's length.</summary>
    public int Encode(XrInputFrame frame, float frameSeconds, Span<byte> destination)
    {
        Capture(frame, frameSeconds, _next);
        ushort mask = 0;
        int at = 2;
        for (int g = 0; g < s_groups.Length; g++)
        {
            var (start, count) = s_groups[g];
            if (_next.AsSpan(start, count).SequenceEqual(_state.AsSpan(start, count)))
            {
                continue;
            }
            mask |= (ushort)(1 << g);
            for (int i = start; i < start + count; i++)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(destination[at..], _next[i]);
                at += 4;
            }
        }
        BinaryPrimitives.WriteUInt16LittleEndian(destination, mask);
        _next.CopyTo(_state, 0);
        return at;
    }

    /// <summary>Reads one record into the codec's state; returns its length.</summary>
    /// <exception cref="ReplayFormatException">The record is cut short or names groups that do not exist.</exception>
    public int Decode(ReadOnlySpan<byte> source)
    {
        if (source.Length < 2)
        {
            throw new ReplayFormatException("a frame record is cut short");
        }
        ushort mask = BinaryPrimitives.ReadUInt16LittleEndian(source);
        if ((mask & ~KnownGroups) != 0)
        {
            throw new ReplayFormatException("a frame record is malformed");
        }
        int at = 2;
        for (int g = 0; g < s_groups.Length; g++)
        {
            if ((mask & (1 << g)) == 0)
            {
                continue;
            }
            var (start, count) = s_groups[g];
            if (source.Length < at + (count * 4))
            {
                throw new ReplayFormatException("a frame record is cut short");
            }
            for (int i = start; i < start + count; i++)
            {
                _state[i] = BinaryPrimitives.ReadUInt32LittleEndian(source[at..]);
                at += 4;
            }
        }
        return at;
    }

    /// <summary>Writes the last frame read into <paramref name="frame"/>: every field, as the source left it.</summary>
    public void Apply(XrInputFrame frame)
    {
        var w = _state;
        frame.HeadPosition = Vector(w, 1);
        frame.HeadRotation = Rotation(w, 4);
        ApplyHand(w, 8, (w[33] & 1) != 0, ref frame.Left);
        ApplyHand(w, 19, (w[33] & 2) != 0, ref frame.Right);
        frame.Held = (XrButton)w[30];
        frame.Pressed = (XrButton)w[31];
        frame.Released = (XrButton)w[32];
        frame.HandTracking = (w[33] & 4) != 0;
    }

    private static void Capture(XrInputFrame frame, float frameSeconds, uint[] w)
    {
        w[0] = Bits(frameSeconds);
        Put(w, 1, frame.HeadPosition);
        Put(w, 4, frame.HeadRotation);
        CaptureHand(frame.Left, w, 8);
        CaptureHand(frame.Right, w, 19);
        w[30] = (uint)frame.Held;
        w[31] = (uint)frame.Pressed;
        w[32] = (uint)frame.Released;
        w[33] = (frame.Left.Connected ? 1u : 0u) | (frame.Right.Connected ? 2u : 0u) | (frame.HandTracking ? 4u : 0u);
    }

    private static void CaptureHand(in XrControllerState hand, uint[] w, int at)
    {
        Put(w, at, hand.Position);
        Put(w, at + 3, hand.Rotation);
        w[at + 7] = Bits(hand.IndexTrigger);
        w[at + 8] = Bits(hand.HandTrigger);
        w[at + 9] = Bits(hand.Thumbstick.X);
        w[at + 10] = Bits(hand.Thumbstick.Y);
    }

    private static void ApplyHand(uint[] w, int at, bool connected, ref XrControllerState hand)
    {
        hand.Connected = connected;
        hand.Position = Vector(w, at);
        hand.Rotation = Rotation(w, at + 3);
        hand.IndexTrigger = Float(w[at + 7]);
        hand.HandTrigger = Float(w[at + 8]);
        hand.Thumbstick = new Vector2(Float(w[at + 9]), Float(w[at + 10]));
    }

    private static void Put(uint[] w, int at, Vector3 v)
    {
        w[at] = Bits(v.X);
        w[at + 1] = Bits(v.Y);
        w[at + 2] = Bits(v.Z);
    }

    private static void Put(uint[] w, int at, Quaternion q)
    {
        w[at] = Bits(q.X);
        w[at + 1] = Bits(q.Y);
        w[at + 2] = Bits(q.Z);
        w[at + 3] = Bits(q.W);
    }

    private static Vector3 Vector(uint[] w, int at) => new(Float(w[at]), Float(w[at + 1]), Float(w[at + 2]));

    private static Quaternion Rotation(uint[] w, int at) => new(Float(w[at]), Float(w[at + 1]), Float(w[at + 2]), Float(w[at + 3]));

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    private static float Float(uint bits) => BitConverter.UInt32BitsToSingle(bits);
}
