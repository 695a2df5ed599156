using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Channels;

namespace Playspace;

/// <summary>
/// On the breakable wall: bound to the fracture's two events, it records the impact, then blows the fragments
/// apart, spawns the explosion and hands the fragments to the effects controller to dissolve.
/// </summary>
public sealed class WallBreakingFx : Component
{
    /// <summary>Name of the container the fracture makes for the breakable wall's instance.</summary>
    public const string FragmentsName = "BreakableWall(Clone)Fragments";

    private const float ExplosionLifetime = 3f;

    private SceneSystemsTopic? _systemsTopic;
    private Template? _explosionParticles;
    private float _explosionRadius = 2f;
    private float _explosionForce = 300f;
    private float _dissolvingTime = 2f;
    private string _dissolvingParam = "_ALPHA";
    private SceneObject? _go;
    private Vector3 _pos;

    public SceneSystemsTopic? SystemsTopic { get => _systemsTopic; set => _systemsTopic = value; }

    /// <summary>The explosion effect spawned at the impact.</summary>
    public Template? ExplosionParticles { get => _explosionParticles; set => _explosionParticles = value; }

    public float ExplosionRadius { get => _explosionRadius; set => _explosionRadius = value; }

    public float ExplosionForce { get => _explosionForce; set => _explosionForce = value; }

    /// <summary>Seconds over which the fragments dissolve.</summary>
    public float DissolvingTime { get => _dissolvingTime; set => _dissolvingTime = value; }

    /// <summary>The material property the dissolve animates.</summary>
    public string DissolvingParam { get => _dissolvingParam; set => _dissolvingParam = value ?? "_ALPHA"; }

    /// <summary>Records the fractured object and the impact point (the instigating collider is not used).</summary>
    public void StartExplode(Collider? col, SceneObject go, Vector3 pos)
    {
        _go = go;
        _pos = pos;
    }

    /// <summary>Pushes the fragments away from the impact, spawns the explosion there and starts their dissolve.</summary>
    public void CompleteExplode()
    {
        var material = _go?.GetComponent<MeshRenderer>()?.SharedMaterial;
        var container = Scene.Find(FragmentsName);
        var fragments = container is null ? Array.Empty<Rigidbody>() : container.GetComponentsInChildren<Rigidbody>().ToArray();
        // a bad radius or force is the template's fault: skip the push rather than lose the dissolve
        bool push = float.IsFinite(_explosionForce) && float.IsFinite(_explosionRadius) && _explosionRadius >= 0f;
        foreach (var fragment in fragments)
        {
            if (_go is not null)
            {
                fragment.SceneObject.Layer = _go.Layer;
            }
            if (push)
            {
                fragment.AddExplosionForce(_explosionForce, _pos, _explosionRadius);
            }
        }
        if (_explosionParticles is not null)
        {
            // a one-off burst: its object goes once the dust has settled
            Destroy(Instantiate(_explosionParticles, _pos, Quaternion.Identity), ExplosionLifetime);
        }
        _systemsTopic?.GetManager()?.FragmentsFx(_dissolvingTime, _dissolvingParam, material, fragments);
    }
}
