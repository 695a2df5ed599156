/*
 * Blends the positions of two points and can then orient the object from them. The base class
 * calls Step in the one engine callback that updateMode names, and Step runs Place. Place sets the
 * position first, then the rotation by rotMode, and lastly applies relativeOffset, which replaces
 * that rotation with one built from two axes picked by Axis. Both points must be set, or the step
 * does nothing.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace TovikGames.Useful;

/// <summary>Puts its object at a fraction of the way between two points and turns it by one of a few rules.</summary>
public sealed class placeBetwen : StepInModeComponent
{
    /// <summary>
    /// Never reset, so a component missing a point every frame logs only once.
    /// </summary>
    private bool _warned;

    // the utilities keep their own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
    /// <summary>When the step runs.</summary>
    public enum mode
    {
        /// <summary>
        /// The numbers must match those StepInModeComponent compares with, because StepMode casts
        /// this value to int.
        /// </summary>
        EveryFrame = 0,
        EveryPhysicsStep = 1,
        AfterFrame = 2,
        OnCreate = 3,
    }
#pragma warning restore CS8981

    /// <summary>How the object is turned.</summary>
    public enum Types
    {
        none = 0,
        CopyPoint1 = 1,
        CopyPoint2 = 2,
        lookAtPoint1 = 3,
        lookAtPoint2 = 4,
    }

    /// <summary>Whose axis the frame rotation of a relative offset uses.</summary>
    public enum relativeTypes
    {
        Transform = 0,
        Point1 = 1,
        Point2 = 2,
        relativeTransform = 3,
        World = 4,
    }

    public Transform? point1;
    public Transform? point2;
    /// <summary>
    /// Not clamped: 0 is point1, 1 is point2, and 1.5 lies half the distance beyond point2.
    /// </summary>
    public float pointPlacement = 0.5f;
    public mode updateMode = mode.EveryFrame;
    public Types rotMode = Types.none;
    public Vector3 worldOffset;
    public Vector3 relativeOffset;
    public relativeTypes relativeToForward = relativeTypes.Transform;
    public relativeTypes relativeToUp = relativeTypes.Transform;
    public Transform? relativeTransform;

    /// <inheritdoc />
    protected override int StepMode => (int)updateMode;

    /// <inheritdoc />
    protected override void Step() => Place();

    /// <summary>One placement step.</summary>
    public void Place()
    {
        if (point1 == null || point2 == null)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"[placeBetwen] {SceneObject.Name} needs both points to place itself.");
            }
            return;
        }
        var p1 = point1!;
        var p2 = point2!;
        Transform.Position = p1.Position + pointPlacement * (p2.Position - p1.Position) + worldOffset;
        // Runs after the move because LookAt depends on the new position; none keeps the current
        // rotation.
        switch (rotMode)
        {
            case Types.CopyPoint1:
                Transform.Rotation = p1.Rotation;
                break;
            case Types.CopyPoint2:
                Transform.Rotation = p2.Rotation;
                break;
            case Types.lookAtPoint1:
                Transform.LookAt(p1.Position);
                break;
            case Types.lookAtPoint2:
                Transform.LookAt(p2.Position);
                break;
        }
        // An offset shorter than about 0.00001 counts as zero and leaves the rotation from rotMode
        // in place.
        if (relativeOffset.LengthSquared() < 1e-10f)
        {
            return;
        }
        // Both axes are read before the rotation is overwritten, since either may come from this
        // object's own Transform.
        var f = Axis(relativeToForward, forward: true);
        var u = Axis(relativeToUp, forward: false);
        Transform.Rotation = Rotation.LookRotation(f, u);
        // The offset is measured along point1's axes, whichever axes set the rotation.
        Transform.Position += p1.Right * relativeOffset.X + p1.Up * relativeOffset.Y + p1.Forward * relativeOffset.Z;
    }

    private Vector3 Axis(relativeTypes type, bool forward)
    {
        var t = type switch
        {
            relativeTypes.Transform => Transform,
            relativeTypes.Point1 => point1,
            relativeTypes.Point2 => point2,
            relativeTypes.relativeTransform => relativeTransform,
            _ => null,
        };
        // World, or an unset relativeTransform, falls back to world Z for forward and world Y for
        // up.
        if (t == null)
        {
            return forward ? Vector3.UnitZ : Vector3.UnitY;
        }
        return forward ? t!.Forward : t!.Up;
    }
}
