using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Navigation;

/// <summary>
/// A way between two points of the navigation mesh that the mesh itself does not join (a drop from a platform, a
/// jump over a gap): paths may use it, and agents cross it in a straight line (<see cref="NavMeshAgent.IsOnOffMeshLink"/>).
/// </summary>
/// <remarks>
/// The two points are in this object's local space and are read whenever a path is planned; each is taken onto the
/// mesh point nearest to it. A link whose ends are not both on one mesh is not used. Main thread only.
/// </remarks>
public sealed class NavMeshLink : Component
{
    private Vector3 _startPoint;
    private Vector3 _endPoint;

    /// <summary>Where the link starts, in local space.</summary>
    /// <exception cref="ArgumentException">Not finite.</exception>
    public Vector3 StartPoint { get => _startPoint; set => _startPoint = Finite(value, nameof(StartPoint)); }

    /// <summary>Where the link ends, in local space.</summary>
    /// <exception cref="ArgumentException">Not finite.</exception>
    public Vector3 EndPoint { get => _endPoint; set => _endPoint = Finite(value, nameof(EndPoint)); }

    /// <summary>Whether paths may also cross from the end to the start (true by default).</summary>
    public bool Bidirectional { get; set; } = true;

    internal Vector3 WorldStart => Transform.TransformPoint(_startPoint);

    internal Vector3 WorldEnd => Transform.TransformPoint(_endPoint);

    /// <inheritdoc />
    protected internal override void OnEnabled() => Scene.GetSystem<NavigationSystem>().AddLink(this);

    /// <inheritdoc />
    protected internal override void OnDisabled() => Scene.GetSystem<NavigationSystem>().RemoveLink(this);

    private static Vector3 Finite(Vector3 v, string name) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : throw new ArgumentException("A link point must be finite.", name);
}
