/*
 * Prepares one scene, one timeline and one texture packer in Setup, and each benchmark then
 * exercises one of them. The same objects serve all iterations, so particle state and the
 * director's time carry over from one call to the next. Cleanup disposes the scene after the last
 * iteration.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Timeline;
using RoomBoxer.Game.Vfx;
using TovikGames.Useful;

namespace RoomBoxer.Benchmarks.Util;

/// <summary>
/// The utilities' hot paths: a force-field step over 10,000 particles, a timeline of 100 event clips evaluated per
/// frame, and packing four 2048² sources (the PNG encode measured on its own).
/// </summary>
[MemoryDiagnoser]
public class UtilityBenchmarks
{
    private Scene _scene = null!;
    private ParticleFlow _flow = null!;
    private PlayableDirector _director = null!;
    private TexturePacker _packer = null!;
    private Texture2D _packed = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        var obj = _scene.CreateObject("fountain");
        // Emission is off and a lifetime of a million seconds outlasts the run, so the one Emit
        // below sets the particle count.
        var ps = obj.AddComponent(new ParticleSystem { MaxParticles = 10_000, PlayOnAwake = false, EmissionEnabled = false, StartLifetime = 1e6f });
        _flow = obj.AddComponent(new ParticleFlow { FieldType = FieldType.Electric });
        _scene.Step(1f / 90f);
        ps.Emit(10_000);

        var timeline = new TimelineAsset();
        var track = timeline.CreateTrack<TimelineEventTrack>();
        for (int i = 0; i < 100; i++)
        {
            // Clips start every 0.1 s and last 0.05 s: the last runs from 9.9 to 9.95, which is
            // why the timeline benchmark wraps at 10 s.
            track.CreateClip(new TimelineEventClip(), i * 0.1, 0.05);
        }
        _director = _scene.CreateObject("show").AddComponent(new PlayableDirector { PlayableAsset = timeline, ExtrapolationMode = DirectorWrapMode.Loop, PlayOnAwake = false });
        _director.Play();

        _packer = new TexturePacker();
        for (int i = 0; i < 4; i++)
        {
            var source = new Texture2D(2048, 2048);
            var input = new TextureInput { texture = source };
            // Source i fills output channel 3 - i, so the four sources cover four different
            // channels; sources 0 and 2 are inverted.
            input.SetChannelInput((TextureChannel)i, new TextureChannelInput { enabled = true, output = (TextureChannel)(3 - i), invert = i % 2 == 0 });
            _packer.Add(input);
        }
        // Packed once here, so that the PNG benchmark times the encoding without the packing.
        _packed = _packer.Create();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void FieldStepOver10000Particles() => _flow.FieldStep();

    /// <summary>
    /// Moves the time on by one 90 Hz frame per call; the remainder keeps it below 10 s however
    /// many calls are made.
    /// </summary>
    [Benchmark]
    public void TimelineOf100ClipsOneFrame() => _director.Time = (_director.Time + 1.0 / 90.0) % 10.0;

    [Benchmark]
    public Texture2D Pack2048FromFourSources() => _packer.Create();

    [Benchmark]
    public byte[] EncodePacked2048Png() => _packed.EncodeToPNG();
}
