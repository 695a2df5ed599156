using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RoomBoxer.Engine.Rendering;
using Mesh = RoomBoxer.Engine.Rendering.Mesh;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// Tells the shadow casters that have stood still for a while (the room, its furniture, a prop at rest) from those
/// that move, and when the shadow map's cached picture of the still ones is out of date: a still part moved, went
/// away or another came to rest, or the lamp moved. The still ones are drawn into the cache only then, so a
/// frame's shadow pass draws just the moving casters over a copy of it.
/// </summary>
internal sealed class StaticCasters
{
    /// <summary>Frames a part must keep its mesh and place before it counts as still (a second at 90 Hz: a prop that only pauses does not churn the cache).</summary>
    public const int StillFrames = 90;

    private const int SweepEveryFrames = 240;

    private readonly Dictionary<PartKey, State> _states = new();
    private int _cached;
    private int _seenCached;
    private bool _dirty = true;
    private Vector3 _lamp = new(float.NaN);

    /// <summary>True when the cache must be drawn again this frame (after all parts were observed).</summary>
    public bool NeedsRebuild => _dirty || _seenCached != _cached;

    /// <summary>Starts a frame with the lamp where it stands.</summary>
    public void BeginFrame(Vector3 lamp)
    {
        _seenCached = 0;
        if (lamp != _lamp)
        {
            _lamp = lamp;
            _dirty = true;
        }
    }

    /// <summary>Notes where a caster's part is this frame; true when it counts as still.</summary>
    public bool Observe(Renderer renderer, int part, Mesh mesh, in Matrix4x4 matrix, int frame)
    {
        ref var s = ref CollectionsMarshal.GetValueRefOrAddDefault(_states, new PartKey(renderer, part), out bool existed);
        if (!existed || !ReferenceEquals(s.Mesh, mesh) || s.Version != mesh.Version || s.Matrix != matrix)
        {
            // a cached part that moved leaves a stale shadow in the cache
            _dirty |= s.Cached;
            s = new State { Mesh = mesh, Version = mesh.Version, Matrix = matrix };
        }
        else if (s.Still < StillFrames && ++s.Still == StillFrames)
        {
            _dirty = true; // came to rest: it joins the cache
        }
        s.Seen = frame;
        if (s.Cached)
        {
            _seenCached++;
        }
        return s.Still >= StillFrames;
    }

    /// <summary>Marks a still part as drawn into the rebuilt cache.</summary>
    public void MarkCached(Renderer renderer, int part)
    {
        ref var s = ref CollectionsMarshal.GetValueRefOrNullRef(_states, new PartKey(renderer, part));
        if (!Unsafe.IsNullRef(ref s) && !s.Cached)
        {
            s.Cached = true;
            _cached++;
        }
    }

    /// <summary>Forgets the cache's contents: every still part is drawn into it again before the next use.</summary>
    public void BeginRebuild()
    {
        foreach (var key in _states.Keys)
        {
            CollectionsMarshal.GetValueRefOrNullRef(_states, key).Cached = false;
        }
        _cached = 0;
        _dirty = false;
    }

    /// <summary>Drops the parts not seen lately (every few hundred frames), so gone renderers are not kept alive.</summary>
    public void Sweep(int frame)
    {
        if (frame % SweepEveryFrames != 0)
        {
            return;
        }
        foreach (var (key, state) in _states)
        {
            if (state.Seen < frame - 1)
            {
                // removing while enumerating a dictionary is allowed and allocates nothing
                _states.Remove(key);
                if (state.Cached)
                {
                    _cached--;
                    _dirty = true;
                }
            }
        }
    }

    private readonly record struct PartKey(Renderer Renderer, int Part)
    {
        public bool Equals(PartKey other) => ReferenceEquals(Renderer, other.Renderer) && Part == other.Part;

        public override int GetHashCode() => RuntimeHelpers.GetHashCode(Renderer) * 31 + Part;
    }

    private struct State
    {
        public Mesh Mesh;
        public int Version;
        public Matrix4x4 Matrix;
        public int Still;
        public int Seen;
        public bool Cached;
    }
}
