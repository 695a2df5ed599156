/*
 * Checks the audio ring between mixer and device, and the routing of raylib's log lines. The ring
 * tests call Fill and Drain by hand in place of a device, so each count follows from the frames
 * put in and taken out.
 */
using Raylib_cs;
using RoomBoxer.App.Audio;
using RoomBoxer.App.Hosting;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.App.Tests;

public class AudioOutputTests
{
    [Fact]
    public void TheDeviceRingCountsEachDrySpellOnceAndRefillsToItsTarget()
    {
        var ring = new DeviceRing(4096);
        var mixer = new AudioMixer();
        // Two floats per frame, so one request drains 512 frames.
        var request = new float[2 * 512];

        Assert.Equal(3000, ring.Fill(mixer, 3000));
        // Five requests take 2560 of the 3000 frames and leave 440, so none runs short.
        for (int i = 0; i < 5; i++)
        {
            ring.Drain(request);
        }
        Assert.Equal(0, ring.Underruns);

        // the sixth request finds 440 frames, the next ones none: one dry spell
        ring.Drain(request);
        ring.Drain(request);
        ring.Drain(request);
        Assert.Equal(1, ring.Underruns);
        // The three requests wanted 1536 frames and got 440, so 1096 were missing.
        Assert.Equal(3 * 512 - 440, ring.UnderrunFrames);

        Assert.Equal(3000, ring.Fill(mixer, 3000));
        // The ring already holds its target of 3000, so nothing is added.
        Assert.Equal(0, ring.Fill(mixer, 3000));
        ring.Drain(request);
        Assert.Equal(1, ring.Underruns);
        // 2488 frames are left: four requests are met, the fifth finds 440 and the sixth none,
        // which makes one more dry spell.
        for (int i = 0; i < 6; i++)
        {
            ring.Drain(request);
        }
        Assert.Equal(2, ring.Underruns);
        Assert.Equal(512, ring.LargestRequest);
    }

    [Fact]
    public void AfterAnUnderrunTheMusicSkipsWhatWentUnheardAndKeepsToRealTime()
    {
        var ring = new DeviceRing(4096);
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = new AudioClip("long", new float[48000 * 4], 1, 48000);
        voice.Play();
        ring.Fill(mixer, 1000);
        var request = new float[2 * 512];
        ring.Drain(request);
        ring.Drain(request);
        ring.Drain(request);

        // 3 × 512 frames have gone by at the device: 1000 were heard and 536 were silence
        Assert.Equal(536, ring.CatchUp(mixer, 48000));
        // 1000 frames mixed plus 536 skipped put the voice where the device's clock is.
        Assert.Equal(1536, voice.TimeSamples);
        // The first call settled the debt, so a repeated call must not skip again.
        Assert.Equal(0, ring.CatchUp(mixer, 48000));
    }

    [Fact]
    public void RaylibLinesGoThroughOurLogAndAQuietedScopeKeepsTheirReason()
    {
        using var log = Log.Capture();
        RaylibLog.Write(TraceLogLevel.Warning, "TEXTURE: failed\n");
        RaylibLog.Write(TraceLogLevel.Error, "SHADER: broken");
        using (var quiet = RaylibLog.Quieted())
        {
            RaylibLog.Write(TraceLogLevel.Warning, "AUDIO: Failed to initialize playback device");
            RaylibLog.Write(TraceLogLevel.Warning, "AUDIO: second line");
            // The scope keeps the first line as the reason; the second does not replace it.
            Assert.Equal("AUDIO: Failed to initialize playback device", quiet.Reason);
        }

        // The trailing newline is gone, and the two warnings from the quieted scope are absent
        // because they were logged as information.
        Assert.Equal(new[] { "[raylib] TEXTURE: failed" }, log.Of(LogLevel.Warning));
        Assert.Equal(new[] { "[raylib] SHADER: broken" }, log.Of(LogLevel.Error));
        Assert.Contains("[raylib] AUDIO: second line", log.Of(LogLevel.Info));
    }
}
