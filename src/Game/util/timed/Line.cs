/*
 * Pins the two ends of a line renderer to two transforms: it sets the point count once at start,
 * then copies both positions each frame, and while a reference is missing it leaves the line as it
 * was.
 */
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;

namespace TovikGames.Useful;

/// <summary>Keeps a two-point line drawn between two transforms.</summary>
public sealed class Line : Component
{
    /// <summary>
    /// Set with the first warning and not reset, so a missing reference logs one line, not one per
    /// frame.
    /// </summary>
    private bool _warned;

    public LineRenderer? line;
    public Transform? point1;
    public Transform? point2;

    protected internal override void OnStarted()
    {
        if (line != null)
        {
            line!.PositionCount = 2;
        }
    }

    protected internal override void OnFrame()
    {
        if (line == null || point1 == null || point2 == null)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"[Line] {SceneObject.Name} needs a line renderer and both points.");
            }
            return;
        }
        line!.SetPosition(0, point1!.Position);
        line.SetPosition(1, point2!.Position);
    }
}
