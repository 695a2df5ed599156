using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using Mesh = RoomBoxer.Engine.Rendering.Mesh;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// Tells the shadow casters that have stood still for a while (the room, its furniture, a prop at rest) from those
/// that move, and which part of the shadow map's cached picture of the still ones is out of date. A part that comes
/// to rest is only drawn over the cache (a depth map takes a new caster without a clear); a cached part that moves
/// or goes away leaves its old shadow behind, so only the texels it covered are cleared and the still casters over
/// them drawn again. The whole cache is drawn again only when the lamp moves. Redrawing all of it on every such
/// change cost a frame 5-10 ms on a software GL, and a fight changes it every few seconds. A part on no physics
/// body is still from the first frame it is seen; a part that moves must stand still a while to join again.
/// </summary>
internal sealed class StaticCasters
{
    /// <summary>Frames a part must keep its mesh and place before it counts as still (a second at 90 Hz: a prop that only pauses does not churn the cache).</summary>
    public const int StillFrames = 90;

    private const int SweepEveryFrames = 240;

    private readonly Dictionary<PartKey, State> _states = new();
    private int _cached;
    private int _seenCached;
    private bool _full = true;
    private TexelRect _repair;
    private Vector3 _lamp = new(float.NaN);

    /// <summary>True when the whole cache must be drawn again this frame.</summary>
    public bool NeedsRebuild => _full;

    /// <summary>Starts a frame with the lamp where it stands.</summary>
    public void BeginFrame(Vector3 lamp)
    {
        _seenCached = 0;
        if (lamp != _lamp)
        {
            _lamp = lamp;
            _full = true;
        }
    }

    /// <summary>Notes where a caster's part is this frame; true when it counts as still.</summary>
    public bool Observe(Renderer renderer, int part, Mesh mesh, in Matrix4x4 matrix, int frame)
    {
        ref var s = ref CollectionsMarshal.GetValueRefOrAddDefault(_states, new PartKey(renderer, part), out bool existed);
        if (!existed || !ReferenceEquals(s.Mesh, mesh) || s.Version != mesh.Version || s.Matrix != matrix)
        {
            if (s.Cached)
            {
                // a cached part that moved leaves a stale shadow in the cache
                _repair = _repair.Union(s.Rect);
                _cached--;
            }
            // A part first seen on a body that no physics moves (the room's furniture, a wall standing) is taken as
            // still at once: waiting its second out would draw the whole room as moving casters for the first
            // second of every room. A scripted mover caught this way costs one repair when it first moves.
            bool settled = !existed && renderer.SceneObject.GetComponentInParent<Rigidbody>(includeInactive: true) is null;
            s = new State { Mesh = mesh, Version = mesh.Version, Matrix = matrix, Still = settled ? StillFrames : 0 };
        }
        else if (s.Still < StillFrames)
        {
            s.Still++;
        }
        s.Seen = frame;
        if (s.Cached)
        {
            _seenCached++;
        }
        return s.Still >= StillFrames;
    }

    /// <summary>True when the part is drawn into the cache (it is still, and was there before this frame's changes).</summary>
    public bool IsCached(Renderer renderer, int part)
    {
        ref var s = ref CollectionsMarshal.GetValueRefOrNullRef(_states, new PartKey(renderer, part));
        return !Unsafe.IsNullRef(ref s) && s.Cached;
    }

    /// <summary>
    /// The texels of the cache to clear and draw again this frame (after all parts were observed): where the cached
    /// parts that moved or were not seen this frame lay. Empty when nothing left the cache.
    /// </summary>
    public TexelRect TakeRepair(int frame)
    {
        if (_seenCached != _cached)
        {
            // a cached part was not drawn this frame: it went away (found by a walk only when it happens)
            foreach (var key in _states.Keys)
            {
                ref var s = ref CollectionsMarshal.GetValueRefOrNullRef(_states, key);
                if (s.Cached && s.Seen != frame)
                {
                    Uncache(ref s);
                }
            }
        }
        var repair = _repair;
        _repair = default;
        return repair;
    }

    /// <summary>Marks a still part as drawn into the cache over <paramref name="rect"/>.</summary>
    public void MarkCached(Renderer renderer, int part, TexelRect rect)
    {
        ref var s = ref CollectionsMarshal.GetValueRefOrNullRef(_states, new PartKey(renderer, part));
        if (!Unsafe.IsNullRef(ref s) && !s.Cached)
        {
            s.Cached = true;
            s.Rect = rect;
            _cached++;
        }
    }

    /// <summary>Forgets the cache's contents: every still part is drawn into it again now.</summary>
    public void BeginRebuild()
    {
        foreach (var key in _states.Keys)
        {
            CollectionsMarshal.GetValueRefOrNullRef(_states, key).Cached = false;
        }
        _cached = 0;
        _full = false;
        _repair = default;
    }

    /// <summary>Drops the parts not seen lately (every few hundred frames), so gone renderers are not kept alive.</summary>
    public void Sweep(int frame)
    {
        if (frame % SweepEveryFrames != 0)
        {
            return;
        }
        foreach (var key in _states.Keys)
        {
            ref var s = ref CollectionsMarshal.GetValueRefOrNullRef(_states, key);
            if (s.Seen < frame - 1)
            {
                if (s.Cached)
                {
                    Uncache(ref s);
                }
                // removing while enumerating a dictionary is allowed and allocates nothing
                _states.Remove(key);
            }
        }
    }

    private void Uncache(ref State s)
    {
        s.Cached = false;
        _cached--;
        _repair = _repair.Union(s.Rect);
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
        // where the part's shadow lies in the cache
        public TexelRect Rect;
    }
}
