using System.Numerics;
using RoomBoxer.Engine.Core;

namespace TovikGames.TovikAISystem.Systems.Addons;

/// <summary>The danger trackers of one opponent, answering where its dangerous parts are on average.</summary>
public sealed class TransformDangerCollector : Component
{
    public Transform? detector;
    public TransformDangerTracker[] trackers = Array.Empty<TransformDangerTracker>();

    private bool _warned;

    public bool compareDetectors(Transform? t) => t != null && detector == t;

    /// <summary>The average position of the dangerous trackers, or none when none is.</summary>
    public Vector3? getMidDangerPos()
    {
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var tracker in trackers)
        {
            if (tracker == null || tracker.IsDestroyed || !tracker.dangerous)
            {
                continue;
            }
            var p = tracker.getPos();
            if (!AIAlertReciver.Finite(p))
            {
                // one lost tracker must not throw the guard to nowhere
                if (!_warned)
                {
                    _warned = true;
                    Log.Warning($"TransformDangerCollector of {SceneObject.Name} ignores a tracker at a non-finite position");
                }
                continue;
            }
            sum += p;
            n++;
        }
        return n == 0 ? null : sum / n;
    }
}
