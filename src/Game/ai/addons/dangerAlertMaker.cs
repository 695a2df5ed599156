using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;

namespace TovikGames.TovikAISystem.Systems.Addons;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>
/// Warns the agents near a weapon or an attacker that a strike is coming: when called, or whenever its body moves
/// faster than a threshold.
/// </summary>
public sealed class dangerAlertMaker : Component
{
    public enum detectionT
    {
        external = 0,
        velocity = 1,
    }
#pragma warning restore CS8981

    public detectionT detectionType = detectionT.external;
    public Rigidbody? rb;
    public float overVelocityTry;
    public float attamptFrequency;
    public Transform? center;
    public float radius;
    public int maxColliders = 10;
    public string AITag = "";
    public LayerMask AILayer = LayerMask.Nothing;
    public float nextUpdateOn;

    private readonly AlertQuery _query = new();
    private readonly Func<string, bool> _otherTag;
    private bool _warnedSearch, _warnedInput, _warnedBody;

    public dangerAlertMaker() => _otherTag = tag => !string.IsNullOrEmpty(AITag) && tag != AITag;

    /// <summary>Alerts sent so far.</summary>
    public int alertsSent { get; private set; }

    // the default an editor would fill when the maker is added
    protected internal override void OnCreated()
    {
        center ??= Transform;
        _query.reserve(maxColliders);
    }

    protected internal override void OnStarted() => rb ??= GetComponent<Rigidbody>();

    // a reused maker watches from its first frame, as a fresh one does, and counts its own alerts
    protected internal override void OnReused()
    {
        nextUpdateOn = 0f;
        alertsSent = 0;
    }

    protected internal override void OnFrame()
    {
        if (detectionType != detectionT.velocity || !(Time.Now > nextUpdateOn))
        {
            return;
        }
        if (rb == null || rb.IsDestroyed)
        {
            if (!_warnedBody)
            {
                _warnedBody = true;
                Log.Warning($"dangerAlertMaker of {SceneObject.Name} watches velocity but has no rigid body");
            }
            return;
        }
        var v = rb.Velocity;
        if (v.LengthSquared() > overVelocityTry * overVelocityTry)
        {
            castAlert(v);
        }
        nextUpdateOn = Time.Now + attamptFrequency;
    }

    /// <summary>Tells the receivers nearby that a strike travels along <paramref name="dir"/> from the centre.</summary>
    public void castAlert(Vector3 dir)
    {
        var p = (center ?? Transform).Position;
        if (!AIAlertReciver.Finite(dir) || !AIAlertReciver.Finite(p))
        {
            if (!_warnedInput)
            {
                _warnedInput = true;
                Log.Warning($"dangerAlertMaker of {SceneObject.Name} ignores a danger with a non-finite direction or position");
            }
            return;
        }
        if (maxColliders <= 0 || radius < 0f || !float.IsFinite(radius))
        {
            if (!_warnedSearch)
            {
                _warnedSearch = true;
                Log.Warning($"dangerAlertMaker of {SceneObject.Name} needs maxColliders above 0 and a radius of 0 or more; it reaches no receivers");
            }
            return;
        }
        _query.find(Scene, p, radius, maxColliders, AILayer, _otherTag);
        foreach (var reciver in _query.recivers)
        {
            reciver.reciveDangerAlert(dir, p);
        }
        if (_query.recivers.Count > 0)
        {
            alertsSent++;
        }
        _query.recivers.Clear();
    }
}
