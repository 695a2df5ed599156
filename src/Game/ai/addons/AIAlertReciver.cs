using System.Numerics;
using RoomBoxer.Engine.Core;
using TovikGames.TovikAISystem.Systems.Main;

namespace TovikGames.TovikAISystem.Systems.Addons;

/// <summary>
/// Sits on an agent's alert volume and hands the alerts it accepts to that agent. Makers find it through the
/// colliders of its own object, so an agent gets one alert per collider there.
/// </summary>
public sealed class AIAlertReciver : Component
{
    public EnemyBehaviour? AI;
    public bool chase = true;
    public bool look = true;
    public bool check = true;
    public bool danger = true;

    private bool _warnedDanger;

    protected internal override void OnStarted()
    {
        if (AI == null)
        {
            Log.Warning("behaviour is null in AIAlertReciver");
        }
    }

    /// <summary>The agent that would take an alert now, or none.</summary>
    private EnemyBehaviour? listening => AI != null && !AI.IsDestroyed && AI.Enabled ? AI : null;

    public void reciveChaseAlert(Transform? target)
    {
        if (chase)
        {
            listening?.reciveChaseAlert(target);
        }
    }

    public void reciveLookAlert(Vector3 targetPos)
    {
        if (look)
        {
            listening?.reciveLookAlert(targetPos);
        }
    }

    public void reciveCheckAlert(Vector3 targetPos)
    {
        if (check)
        {
            listening?.reciveCheckAlert(targetPos);
        }
    }

    public void reciveDangerAlert(Vector3 dir, Vector3 pos)
    {
        if (!danger || listening is not { } ai)
        {
            return;
        }
        if (!Finite(dir) || !Finite(pos))
        {
            // a broken strike would turn the agent and its guard toward nowhere
            if (!_warnedDanger)
            {
                _warnedDanger = true;
                Log.Warning($"AIAlertReciver of {SceneObject.Name} ignores a danger alert with a non-finite direction or position");
            }
            return;
        }
        ai.reciveDangerAlert(dir, pos);
    }

    public void changeAcceptance(bool chase, bool look, bool check, bool danger)
    {
        this.chase = chase;
        this.look = look;
        this.check = check;
        this.danger = danger;
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
