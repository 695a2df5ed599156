namespace RoomBoxer.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Joint> _joints = new();
    private readonly List<Joint> _drives = new();
    private bool _jointsDirty;
    private int _reservedConstraints;

    internal void AddJoint(Joint joint)
    {
        if (!_joints.Contains(joint))
        {
            _joints.Add(joint);
            if (joint.Drives)
            {
                _drives.Add(joint);
            }
        }
        _jointsDirty = true;
    }

    internal void RemoveJoint(Joint joint)
    {
        if (_joints.Remove(joint))
        {
            _drives.Remove(joint);
            joint.Teardown(this);
        }
    }

    /// <summary>Whether any joint acts on its bodies before each step.</summary>
    private bool HasDrives => _drives.Count > 0;

    /// <summary>Bodies came or went: joints check their constraints before the next step.</summary>
    private void JointsChanged() => _jointsDirty = true;

    internal void MarkJointsDirty() => _jointsDirty = true;

    /// <summary>Builds joints whose bodies are ready and runs the joints' drives for the coming step.</summary>
    private void PrepareJoints(float dt)
    {
        if (_jointsDirty)
        {
            _jointsDirty = false;
            int constraints = 0;
            foreach (var joint in _joints)
            {
                joint.Refresh(this);
                constraints += joint.Built.Count;
            }
            if (constraints > _reservedConstraints)
            {
                _reservedConstraints = constraints;
                JitterReserve.ForJoints(_world, constraints);
            }
        }
        foreach (var joint in _drives)
        {
            joint.BeforeStep(dt);
        }
    }
}
