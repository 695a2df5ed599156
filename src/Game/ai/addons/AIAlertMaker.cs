/*
 * Finds the alert receivers in a sphere around a centre and calls the matching alert method on
 * each, or on a random few for check alerts. OnFrame decides from updateMode when to send, and
 * other code may call castSelectedType or castAlert directly; every route ends in castAlert. That
 * method first refuses settings it cannot use, then has findRecivers fill the list held by this
 * maker's AlertQuery, delivers the alert and empties the list again.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using TovikGames.TovikAISystem.Systems.Main;

namespace TovikGames.TovikAISystem.Systems.Addons;

/// <summary>
/// Sends a check, chase or look alert to the alert receivers within a radius: on request, every frame or once a
/// second. A chase alert passes on the target of its own agent.
/// </summary>
public sealed class AIAlertMaker : Component
{
    // the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
    public enum type
    {
        External = 0,
        EveryFrame = 1,
        PerSecond = 2,
    }

    public enum aType
    {
        Check = 0,
        Chase = 1,
        Look = 2,
    }
#pragma warning restore CS8981

    public aType alertTryType = aType.Check;
    public type updateMode = type.External;
    /// <summary>
    /// Caps the colliders one search can return, before tags are filtered, so colliders with an
    /// avoided tag or without a receiver use up places too.
    /// </summary>
    public int maxColliders = 10;
    /// <summary>
    /// Lower bound inclusive, upper bound exclusive: (1, 2) always alerts one entry, (1, 4) alerts
    /// one to three.
    /// </summary>
    public (int x, int y) minMaxCheckRecivers = (1, 2);
    public Transform? center;
    public float radius = 4f;
    public string[] avoidedTags = Array.Empty<string>();
    public LayerMask AILayer = 1;
    public EnemyBehaviour? behaviour;
    /// <summary>
    /// Earliest time of the next PerSecond cast; it starts at 0, so the first cast does not wait a
    /// second.
    /// </summary>
    public float nextCastOnTime;

    private readonly AlertQuery _query = new();
    /// <summary>
    /// The delegate is made once in the constructor and reused by each search; it reads avoidedTags
    /// when called, so a replaced array counts from the next search.
    /// </summary>
    private readonly Func<string, bool> _avoided;
    private int[] _keys = Array.Empty<int>();
    private bool _warnedSearch, _warnedChase, _warnedCheck;

    public AIAlertMaker() => _avoided = isAvoided;

    protected internal override void OnCreated()
    {
        // the defaults an editor would fill when the maker is added to an agent
        behaviour ??= GetComponent<EnemyBehaviour>();
        // Without an agent the centre stays null here and OnStarted falls back to the maker's own
        // transform.
        center ??= behaviour?.NavMeshBase;
        _query.reserve(maxColliders);
        if (maxColliders > 0)
        {
            _keys = new int[maxColliders];
        }
    }

    protected internal override void OnStarted() => center ??= Transform;

    protected internal override void OnFrame()
    {
        if (updateMode == type.EveryFrame)
        {
            castSelectedType();
        }
        else if (updateMode == type.PerSecond && Time.Now >= nextCastOnTime)
        {
            castSelectedType();
            // Counted from this cast and not from the time it was due, so casts are at least a
            // second apart and a late frame delays those after it.
            nextCastOnTime = Time.Now + 1f;
        }
    }

    public void castSelectedType() => castAlert(alertTryType);

    public void castAlert(aType type)
    {
        // Only chase alerts need the agent, because its target is what they pass on; check and
        // look alerts go out without one.
        if (type == aType.Chase && behaviour == null)
        {
            if (!_warnedChase)
            {
                _warnedChase = true;
                Log.Warning($"AIAlertMaker of {SceneObject.Name} has no behaviour to take a chase target from; it sends no chase alerts");
            }
            return;
        }
        // An empty range leaves no count to draw, so the alert is dropped before any search is
        // made.
        if (type == aType.Check && minMaxCheckRecivers.y <= minMaxCheckRecivers.x)
        {
            if (!_warnedCheck)
            {
                _warnedCheck = true;
                Log.Warning($"AIAlertMaker of {SceneObject.Name} has minMaxCheckRecivers {minMaxCheckRecivers}; it sends no check alerts");
            }
            return;
        }
        var p = (center ?? Transform).Position;
        if (!findRecivers(p))
        {
            return;
        }
        var found = _query.recivers;
        switch (type)
        {
            case aType.Check:
                pickCheckRecivers(found);
                int r = Rng.Range(minMaxCheckRecivers.x, minMaxCheckRecivers.y);
                // The list is already shuffled, so its first r entries are a random choice; the
                // second bound covers finding fewer than r. A receiver listed once per collider
                // can be picked twice.
                for (int i = 0; i < r && i < found.Count; i++)
                {
                    found[i].reciveCheckAlert(p);
                }
                break;
            case aType.Look:
                foreach (var reciver in found)
                {
                    reciver.reciveLookAlert(p);
                }
                break;
            case aType.Chase:
                // an agent without a target has only itself to point at: the receivers get no target then
                var t = behaviour!.target;
                if (t == behaviour.NavMeshBase || (t != null && t.SceneObject.IsDestroyed))
                {
                    t = null;
                }
                foreach (var reciver in found)
                {
                    reciver.reciveChaseAlert(t);
                }
                break;
        }
        found.Clear();
    }

    /// <summary>
    /// Leaves maxColliders, minMaxCheckRecivers and nextCastOnTime as they were; a null tag array
    /// becomes empty, which isAvoided needs for its loop.
    /// </summary>
    public void setup(type Type, aType alertType, Transform center, EnemyBehaviour? behavior, float radius, string[] tag, LayerMask layer)
    {
        updateMode = Type;
        alertTryType = alertType;
        this.center = center;
        behaviour = behavior;
        this.radius = radius;
        avoidedTags = tag ?? Array.Empty<string>();
        AILayer = layer;
    }

    private bool findRecivers(Vector3 p)
    {
        // Written as a negated comparison so that a NaN radius is refused as well as zero and
        // negative ones.
        if (maxColliders <= 0 || !(radius > 0f) || !AIAlertReciver.Finite(p))
        {
            if (!_warnedSearch)
            {
                _warnedSearch = true;
                Log.Warning($"AIAlertMaker of {SceneObject.Name} needs maxColliders and a radius above 0 and a finite centre; it reaches no receivers");
            }
            return false;
        }
        _query.find(Scene, p, radius, maxColliders, AILayer, _avoided);
        return _query.recivers.Count > 0;
    }

    private bool isAvoided(string tag)
    {
        foreach (var avoided in avoidedTags)
        {
            if (avoided == tag)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Shuffles the receivers by a random key in [0, maxColliders); equal keys keep their order.</summary>
    private void pickCheckRecivers(List<AIAlertReciver> found)
    {
        // Grows the keys when maxColliders was raised after creation; a longer array is harmless
        // because only the first found.Count keys are used.
        if (_keys.Length < found.Count)
        {
            _keys = new int[Math.Max(found.Count, maxColliders)];
        }
        for (int i = 0; i < found.Count; i++)
        {
            _keys[i] = Rng.Range(0, maxColliders);
        }
        // insertion sort: stable, and the lists are a handful long
        for (int i = 1; i < found.Count; i++)
        {
            int key = _keys[i];
            var reciver = found[i];
            int j = i - 1;
            // Keys and receivers move together. Keys 7, 2, 7 for A, B, C give B, A, C: the strict
            // comparison stops at an equal key, so A stays ahead of C.
            while (j >= 0 && _keys[j] > key)
            {
                _keys[j + 1] = _keys[j];
                found[j + 1] = found[j];
                j--;
            }
            _keys[j + 1] = key;
            found[j + 1] = reciver;
        }
    }
}
