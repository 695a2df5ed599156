using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr.RoomModel;

namespace Playspace;

/// <summary>
/// One room anchor (floor, ceiling, wall face, frame or furniture): its semantic labels, plane or volume kind, pose
/// and size, kept on the room channel while it is enabled.
/// </summary>
/// <remarks>
/// The anchor object's position is the anchor's centre and its axes are the anchor's axes. A plane lies in its local
/// right/up plane and its first child is scaled to the plane's size; a volume's first child spans the volume.
/// </remarks>
public partial class PlayspaceAnchor : Component
{
    private PlayspaceTopic? _playspaceTopic;
    private OrientedBoundingBox? _obb;
    private readonly List<PlayspaceClass.Label> _classes = new();

    /// <summary>The room channel the anchor lists itself on; required before the anchor is enabled.</summary>
    public PlayspaceTopic? PlayspaceTopic
    {
        get => _playspaceTopic;
        set => _playspaceTopic = value;
    }

    public bool IsPlane { get; set; }

    /// <summary>Local scale of the first child (the plane's or volume's size), or the anchor's own when it has no child.</summary>
    public Vector3 Scale => Transform.ChildCount > 0 ? Transform.GetChild(0).LocalScale : Transform.LocalScale;

    public Vector3 Center => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;
    public Vector3 Forward => Transform.Forward;
    public Vector3 Up => Transform.Up;
    public Vector3 Right => Transform.Right;
    public Matrix4x4 LocalToWorld => Transform.LocalToWorldMatrix;

    /// <summary>The semantic labels; taken from the headset's classification on first use.</summary>
    public IReadOnlyList<PlayspaceClass.Label> Classes
    {
        get
        {
            if (_classes.Count > 0)
                return _classes;
            var classification = GetComponent<SemanticClassification>();
            if (classification is null)
            {
                Log.Warning("[PlayspaceAnchor] Expected SemanticClassification on anchor");
                _classes.Add(PlayspaceClass.Label.Unknown);
                return _classes;
            }
            // with no labels listed yet the list stays empty and the next read looks again
            foreach (var label in classification.Labels)
                _classes.Add(PlayspaceClass.FromString(label));
            return _classes;
        }
    }

    public bool IsOfClass(PlayspaceClass.Label classLabel)
    {
        // by index: the list read through its interface would box an enumerator on every wall search
        var classes = Classes;
        for (int i = 0; i < classes.Count; i++)
            if (classes[i] == classLabel)
                return true;
        return false;
    }

    /// <summary>The anchor's box, computed on first read and kept: later moves do not change it.</summary>
    public OrientedBoundingBox OrientedBoundingBox
    {
        get
        {
            if (_obb is { } cached)
                return cached;
            OrientedBoundingBox box;
            if (IsPlane)
            {
                box = PlaneBox();
            }
            else if (FindVolumeBox() is { } volume)
            {
                box = volume;
            }
            else
            {
                box = PlaneBox();
                Log.ErrorFormat("[PlayspaceAnchor] Anchor {0} is not a plane and lacks a box collider", Name);
            }
            _obb = box;
            return box;
        }
    }

    /// <summary>What the floor analysis reads of this anchor.</summary>
    public AnchorGeometry Geometry => new(Name, Center, Rotation, Scale, OrientedBoundingBox);

    private OrientedBoundingBox PlaneBox() => OrientedBoundingBox.FromXYPlane(Center, Right, Up, Scale.X, Scale.Y);

    protected internal override void OnEnabled()
    {
        if (_playspaceTopic is null)
            throw new InvalidOperationException($"PlayspaceAnchor '{Name}' has no PlayspaceTopic assigned.");
        _playspaceTopic.Add(this);
    }

    protected internal override void OnDisabled() => _playspaceTopic?.Remove(this);

    // the plane flag follows the headset's plane component, also over a flag a room map record set
    protected internal override void OnStarted() => IsPlane = GetComponent<ScenePlane>() is not null;
}
