/*
 * Feeds the audio decoder broken, hostile and cut files and checks that each is refused with an
 * AudioDecodeException naming file and reason, or kept with one warning when enough of it decodes.
 * Most inputs are made by damaging a valid WAV or a Vorbis fixture at a fixed byte offset, so one
 * defect is tested at a time. Hostile files are also held to a limit on time and allocated memory,
 * measured by Allocation. HugeStream stands in for inputs too large to build and counts how often
 * it is read.
 */
using System.Buffers.Binary;
using System.Text;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Tests.Audio;

public class DecoderErrorTests
{
    /// <summary>
    /// The file is a 44-byte header and 4000 bytes of samples (1000 frames × 2 channels × 2 bytes).
    /// The offsets used in this class rely on that layout: format tag at 20, channels at 22, sample
    /// rate at 24, bits at 34, data size at 40.
    /// </summary>
    private static byte[] ValidWav()
    {
        var file = new MemoryStream();
        WavWriter.Write(file, TestSignals.Sine(440, 1000, channels: 2), WavSampleFormat.Pcm16);
        return file.ToArray();
    }

    private static byte[] WithFormatTag(ushort tag)
    {
        byte[] wav = ValidWav();
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(20), tag);
        return wav;
    }

    private static byte[] WithBits(ushort bits)
    {
        byte[] wav = ValidWav();
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(34), bits);
        return wav;
    }

    /// <summary>
    /// The cuts follow the header's layout: 30 bytes end inside the format chunk, 36 just after it,
    /// and 3000 inside the samples. The same text gives a different reason as notes.wav and as
    /// notes.txt, because a known extension makes the error name the format expected. The last two
    /// rows begin with a valid signature, so they get past recognition and fail in the decoder.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenFiles => new()
    {
        { "empty.wav", [], "empty" },
        { "cut.wav", ValidWav()[..3000], "truncated data chunk" },
        { "header-only.wav", ValidWav()[..30], "truncated format chunk" },
        { "no-data.wav", ValidWav()[..36], "no data chunk" },
        { "notes.wav", Encoding.UTF8.GetBytes("just some text, no sound"), "not WAV" },
        { "notes.txt", Encoding.UTF8.GetBytes("just some text, no sound"), "not an audio file" },
        { "song.mp3", Encoding.UTF8.GetBytes("<html>404</html>"), "not MP3" },
        { "adpcm.wav", WithFormatTag(2), "unsupported WAV encoding" },
        { "odd-bits.wav", WithBits(12), "unsupported WAV sample size" },
        { "avi.wav", [.. "RIFF"u8, 4, 0, 0, 0, .. "AVI "u8], "RIFF file but not WAVE" },
        { "broken.ogg", [.. "OggS"u8, .. new byte[200]], "Cannot read" },
        { "noise.mp3", [.. "ID3"u8, 3, 0, 0, 0, 0, 0, 10, .. new byte[300]], "Cannot read" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenInputGivesAnErrorNamingTheFileAndTheReason(string name, byte[] content, string reason)
    {
        var e = Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(new MemoryStream(content), name));
        // The name is checked as a property and in the message, as callers may show only one of
        // them.
        Assert.Equal(name, e.FileName);
        Assert.Contains(name, e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Writes 32 bits into the array it is given and returns that same array, so pass one that is
    /// not shared. At offset 20 of a WAV the value covers two fields: 0xFFFF_0001 leaves format tag
    /// 1 and sets 65535 channels.
    /// </summary>
    private static byte[] Patched(byte[] file, int at, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at), value);
        return file;
    }

    private static byte[] FloatWav(float sample)
    {
        var file = new MemoryStream();
        float[] samples = [0.1f, 0.2f, 0.3f, 0.4f];
        // Index 2 of the interleaved stereo samples is frame 1, channel 0, which is the position
        // the expected message names.
        samples[2] = sample;
        WavWriter.Write(file, new AudioClip("f", samples, 2, 8000), WavSampleFormat.Float32);
        return file.ToArray();
    }

    /// <summary>
    /// Finds a Vorbis header by its packet type byte (1 for "id", 3 for anything else) followed by
    /// "vorbis", and counts the offset from that type byte. Offset 7 is the first field after the
    /// marker, offset 12 the sample rate. Page checksums are not renewed here; rows that need them
    /// valid go through OggPages.
    /// </summary>
    private static byte[] Ogg(string header, int offset, uint value)
    {
        byte[] ogg = File.ReadAllBytes(CompressedFixtureTests.FixturePath("tone-441-882-stereo.ogg"));
        byte[] marker = [(byte)(header == "id" ? 1 : 3), .. "vorbis"u8];
        int at = ogg.AsSpan().IndexOf(marker);
        // IndexOf gives -1 when the marker is missing, and the patch would then land on an
        // unrelated byte.
        Assert.True(at > 0);
        return Patched(ogg, at + offset, value);
    }

    private static byte[] OggWithChannels(byte channels)
    {
        byte[] ogg = File.ReadAllBytes(CompressedFixtureTests.FixturePath("tone-441-882-stereo.ogg"));
        // The channel count is one byte, so it is set directly: a 32-bit patch would also
        // overwrite the start of the sample rate that follows.
        ogg[ogg.AsSpan().IndexOf([(byte)1, .. "vorbis"u8]) + 11] = channels;
        return ogg;
    }

    // headers that declare absurd layouts or sizes, and samples no mix survives
    public static TheoryData<string, byte[], string> HostileFiles => new()
    {
        { "many-channels.wav", Patched(ValidWav(), 20, 0xFFFF_0001), "unsupported channel count 65535" },
        { "one-hertz.wav", Patched(ValidWav(), 24, 1), "unsupported sample rate 1 Hz" },
        { "huge-rate.wav", Patched(ValidWav(), 24, 4_000_000_000), "unsupported sample rate 4000000000 Hz" },
        { "huge-data.wav", Patched(ValidWav(), 40, 0xFFFF_FFF0), "truncated data chunk" },
        { "nan.wav", FloatWav(float.NaN), "sample 1 of channel 0 is not a number" },
        { "inf.wav", FloatWav(float.NegativeInfinity), "is infinite" },
        { "vendor.ogg", Ogg("comments", 7, 0x7FFF_FFF0), "damaged Vorbis comment header" },
        { "comments.ogg", Ogg("comments", 7, 0), "damaged Vorbis comment header" }, // no vendor: its text reads as a huge count
        { "many-channels.ogg", OggWithChannels(200), "unsupported channel count 200" },
        { "no-channels.ogg", OggWithChannels(0), "declares no channels" },
        { "one-hertz.ogg", Ogg("id", 12, 1), "unsupported sample rate 1 Hz" },
        { "huge-codebook.ogg", File.ReadAllBytes(CompressedFixtureTests.FixturePath("huge-codebook.ogg")), "damaged Vorbis setup header" },
        // the decoder's read loop spins for ever on these, with valid page checksums
        { "block-ff.ogg", OggPages.WithIdentificationByte(Tone(), 28, 0xFF), "block sizes 2^15 and 2^15" },
        { "block-ee.ogg", OggPages.WithIdentificationByte(Tone(), 28, 0xEE), "block sizes 2^14 and 2^14" },
        { "block-00.ogg", OggPages.WithIdentificationByte(Tone(), 28, 0x00), "block sizes 2^0 and 2^0" },
        { "block-short-larger.ogg", OggPages.WithIdentificationByte(Tone(), 28, 0x9A), "block sizes 2^10 and 2^9" },
        { "no-framing.ogg", OggPages.WithIdentificationByte(Tone(), 29, 0), "no framing bit" },
        { "granule-max.ogg", OggPages.WithAudioGranules(Tone(), long.MaxValue), "granule position 9223372036854775807" },
        { "granule-2-40.ogg", OggPages.WithAudioGranules(Tone(), 1L << 40), "granule position 1099511627776" },
        // sound block sizes that do not fit the packets: nothing in the headers tells, the decoder just stops advancing
        { "block-dd.ogg", OggPages.WithIdentificationByte(Tone(), 28, 0xDD), "the decoder stopped advancing" },
    };

    /// <summary>
    /// Offset 28 in the rows above holds both block sizes as exponents, the first in the low four
    /// bits: 0x9A reads as 2^10 and 2^9.
    /// </summary>
    private static byte[] Tone() => File.ReadAllBytes(CompressedFixtureTests.FixturePath("tone-441-882-stereo.ogg"));

    /// <summary>
    /// The measurement runs inside the task because the allocation counters belong to a thread.
    /// WaitAsync only gives up waiting after 60 seconds; it does not end a decode that hangs.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileFiles))]
    public async Task HostileFilesAreRefusedBeforeTheyCostMemoryOrTime(string name, byte[] content, string reason)
    {
        // a hang fails the row instead of the whole run
        var (e, allocated) = await Task.Run(() => Allocation(() => Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(new MemoryStream(content), name))))
            .WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Contains(name, e.Message);
        Assert.Contains(reason, e.Message);
        // The limit of 16 MiB is far below what the declared sizes would take, so a decoder that
        // allocates by the header's word fails here.
        Assert.InRange(allocated, 0, 16 << 20);
    }

    [Fact]
    public void AFileThatDecodesToFarMoreThanItsSizeCanHoldIsRefused()
    {
        byte[] bomb = File.ReadAllBytes(CompressedFixtureTests.FixturePath("silence-bomb.ogg"));
        var (e, allocated) = Allocation(() => Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(new MemoryStream(bomb), "bomb.ogg")));

        Assert.Contains("bomb.ogg", e.Message);
        Assert.Contains("decode to over", e.Message);
        // The bound shows that decoding stops partway and does not check the length only once
        // everything is in memory.
        Assert.InRange(allocated, 0, 100 << 20); // all of it would take over 300 MiB
    }

    private static byte[] LongWav(double keptSeconds)
    {
        var file = new MemoryStream();
        WavWriter.Write(file, TestSignals.Sine(440, 8000 * 30, channels: 1, rate: 8000), WavSampleFormat.Pcm16);
        // 8000 mono 16-bit samples a second are 16000 bytes, so 14.2 s keep 227200 of the 480000
        // bytes the header still declares. Rounding before the factor 2 keeps the cut between
        // whole samples.
        return file.ToArray()[..(44 + (int)(keptSeconds * 8000) * 2)];
    }

    // one byte of the setup header changed: the decoder trips over it with an index error of its own
    private static byte[] GarbledOgg() => OggPages.Rewrite(Tone(), (i, page) =>
    {
        if (i == 1)
        {
            // A fixed seed picks the same byte and value on every run; another seed or another
            // order of the two Next calls would make a different file.
            var noise = new Random(12);
            // 27 + page[26] skips the page header and its segment table, so only packet data
            // changes and the page can still be walked. Rewrite then renews the checksum, which
            // lets the damage reach the decoder.
            page[27 + page[26] + noise.Next(page.Length - 27 - page[26])] = (byte)noise.Next(256);
        }
    });

    /// <summary>
    /// A null warning marks a file that must be refused. The two WAVs differ only in what is left
    /// of them: 14.2 s is kept with a warning, 5 s is refused.
    /// </summary>
    public static TheoryData<string, byte[], string?, string> PartlyDecodableFiles => new()
    {
        { "cut-long.wav", LongWav(14.2), "(truncated data chunk (227200 of 480000 bytes present)): decoded 14.2 of 30.0 s; the rest is damaged", "" },
        { "cut-short.wav", LongWav(5), null, "truncated data chunk (80000 of 480000 bytes present); only 5.0 s of it decode" },
        { "garbled.ogg", GarbledOgg(), null, "damaged" },
    };

    [Theory]
    [MemberData(nameof(PartlyDecodableFiles))]
    public void ACutOrDamagedFileIsKeptWithOneWarningWhenTenSecondsDecode(string name, byte[] content, string? warning, string reason)
    {
        // Capture has to begin before the decode, or the warning would be missed.
        using var capture = Log.Capture();
        if (warning is not null)
        {
            var clip = AudioDecoder.Decode(new MemoryStream(content), name);
            Assert.Equal(14.2, clip.Length, 0.01);
            // Comparing with a one-element list checks the count as well as the text: a second
            // warning would fail.
            Assert.Equal([$"Audio file \"{name}\" {warning}"], capture.Of(LogLevel.Warning));
            return;
        }
        var e = Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(new MemoryStream(content), name));
        Assert.Contains(reason, e.Reason);
        // the reason is ours: never the text of the library's internal failure
        Assert.True(e.InnerException is null || !e.Message.Contains(e.InnerException.Message, StringComparison.Ordinal), e.Message);
        // A refused file is reported by the exception alone, not by a warning as well.
        Assert.Empty(capture.Of(LogLevel.Warning));
    }

    // what this thread and the decode threads it waited for allocated
    private static (T, long) Allocation<T>(Func<T> action)
    {
        // Both counters are read before and after, and only the difference counts. The action must
        // run on the calling thread, as GC's counter covers no other.
        long before = GC.GetAllocatedBytesForCurrentThread() + RoomBoxer.Engine.Audio.Decoders.StallGuard.AllocatedForThisThread;
        T result = action();
        return (result, GC.GetAllocatedBytesForCurrentThread() + RoomBoxer.Engine.Audio.Decoders.StallGuard.AllocatedForThisThread - before);
    }

    // endless zeros, like /dev/zero; seekable, it claims three gigabytes
    private sealed class HugeStream(bool seekable) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => seekable;
        public override bool CanWrite => false;
        /// <summary>
        /// 3 GiB, three times the 1024 MiB limit in the expected message.
        /// </summary>
        public override long Length => 3L << 30;
        public override long Position { get; set; }
        public int Reads { get; private set; }
        /// <summary>
        /// Fills the whole request and never returns 0, so a caller that reads to the end of the
        /// stream would never finish.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            Reads++;
            Array.Clear(buffer, offset, count);
            return count;
        }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public void AFileOfSeveralGigabytesIsRefusedUnread()
    {
        var huge = new HugeStream(seekable: true);
        var e = Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(huge, "film.wav"));
        Assert.Contains("film.wav", e.Message);
        Assert.Contains("larger than 1024 MiB", e.Message);
        // The stated length alone must decide, before the first read.
        Assert.Equal(0, huge.Reads);
    }

    [Fact]
    public void AnEndlessStreamOfNoSoundIsNotReadToItsEnd()
    {
        var endless = new HugeStream(seekable: false);
        var e = Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(endless, "/dev/zero"));
        Assert.Contains("not an audio file", e.Message);
        // This stream cannot seek, so its length is no help. One read of the beginning has to be
        // enough to see that it is no audio format.
        Assert.Equal(1, endless.Reads);
    }

    /// <summary>
    /// Failing to open the file gives the same exception type as failing to decode it, so callers
    /// of Load need only one catch for both.
    /// </summary>
    [Fact]
    public void AMissingFileIsADecodeErrorToo()
    {
        string path = Path.Combine(Path.GetTempPath(), "roomboxer-no-such-file.ogg");
        var e = Assert.Throws<AudioDecodeException>(() => AudioDecoder.Load(path));
        Assert.Contains("cannot be opened", e.Message);
    }
}
