/*
 * Buffers a piece as timed MIDI messages and writes them out as a single-track file. Callers add
 * programs, notes and tempo changes in any order, with positions in beats; each gets an absolute
 * tick, and Save sorts them, turns ticks into gaps and writes the file. Nothing is written before
 * Save, so it comes last.
 */
namespace RoomBoxer.Benchmarks.Tempo;

/// <summary>Collects notes in beats and writes a format-0 Standard MIDI File at a fixed tempo.</summary>
internal sealed class MidiWriter
{
    private const int TicksPerBeat = 480;
    /// <summary>
    /// Order ranks events on the same tick: 0 for setup and tempo, 1 for note-off, 2 for note-on.
    /// The off must come first, or a repeated key would be cut as it starts.
    /// </summary>
    private readonly List<(long Tick, int Order, byte[] Data)> _events = [];
    private readonly double _bpm;

    public MidiWriter(double bpm) => _bpm = bpm;

    private readonly List<(long Tick, double Bpm)> _tempoChanges = [];

    /// <summary>Changes the tempo from <paramref name="beat"/> on (live-played drift).</summary>
    public void Tempo(double beat, double bpm) => _tempoChanges.Add(((long)Math.Round(beat * TicksPerBeat), bpm));

    public void Program(int channel, int program) => _events.Add((0, 0, [(byte)(0xC0 | channel), (byte)program]));

    public void Controller(int channel, int controller, int value) => _events.Add((0, 0, [(byte)(0xB0 | channel), (byte)controller, (byte)value]));

    /// <summary>A note starting at <paramref name="beat"/> lasting <paramref name="length"/> beats.</summary>
    public void Note(int channel, double beat, double length, int key, int velocity)
    {
        if (key is < 0 or > 127 || beat < 0)
        {
            return;
        }
        long on = (long)Math.Round(beat * TicksPerBeat);
        // At least one tick long, because an off on the same tick would sort before its own on and
        // leave the note sounding.
        long off = Math.Max(on + 1, (long)Math.Round((beat + length) * TicksPerBeat));
        velocity = Math.Clamp(velocity, 1, 127);
        _events.Add((on, 2, [(byte)(0x90 | channel), (byte)key, (byte)velocity]));
        _events.Add((off, 1, [(byte)(0x80 | channel), (byte)key, 0]));
    }

    public void Save(string path)
    {
        var track = new List<byte>();
        // Microseconds per quarter note, stored in 24 bits: 120 BPM is 500000.
        int usPerBeat = (int)Math.Round(60_000_000.0 / _bpm);
        WriteVarLen(track, 0);
        track.AddRange([0xFF, 0x51, 0x03, (byte)(usPerBeat >> 16), (byte)(usPerBeat >> 8), (byte)usPerBeat]);
        foreach (var (tick, bpm) in _tempoChanges)
        {
            int us = (int)Math.Round(60_000_000.0 / bpm);
            _events.Add((tick, 0, [0xFF, 0x51, 0x03, (byte)(us >> 16), (byte)(us >> 8), (byte)us]));
        }
        long last = 0;
        foreach (var e in _events.OrderBy(e => e.Tick).ThenBy(e => e.Order))
        {
            WriteVarLen(track, e.Tick - last);
            track.AddRange(e.Data);
            last = e.Tick;
        }
        // a short tail so the last notes ring out
        WriteVarLen(track, TicksPerBeat * 2);
        track.AddRange([0xFF, 0x2F, 0x00]);

        using var f = File.Create(path);
        f.Write("MThd"u8);
        f.Write([0, 0, 0, 6, 0, 0, 0, 1, TicksPerBeat >> 8, TicksPerBeat & 0xFF]);
        f.Write("MTrk"u8);
        // The chunk length precedes the data, which is why the track is built in memory first.
        int n = track.Count;
        f.Write([(byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n]);
        f.Write(track.ToArray());
    }

    private static void WriteVarLen(List<byte> to, long value)
    {
        // Seven bits per byte, highest first, with the top bit set on all but the last: 480
        // becomes 0x83 0x60. Five bytes hold 35 bits, and value must not be negative.
        Span<byte> buf = stackalloc byte[5];
        int i = 4;
        buf[i] = (byte)(value & 0x7F);
        while ((value >>= 7) > 0)
        {
            buf[--i] = (byte)(0x80 | (value & 0x7F));
        }
        for (; i < 5; i++)
        {
            to.Add(buf[i]);
        }
    }
}
