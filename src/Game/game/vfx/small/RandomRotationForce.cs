using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Game.Vfx;

/// <summary>Gives the rigid body on its object a random spin about its local x and z axes when enabled.</summary>
public sealed class RandomRotationForce : Component
{
    private bool _warned;

    public float Force { get; set; } = 100f;

    protected internal override void OnEnabled()
    {
        var body = GetComponent<Rigidbody>();
        if (body is null)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"[RandomRotationForce] {SceneObject.Name} has no rigid body to spin.");
            }
            return;
        }
        // x first, then z: the order of the draws is part of a seeded run
        float x = Rng.Range(-Force, Force);
        float z = Rng.Range(-Force, Force);
        body.AddRelativeTorque(new Vector3(x, 0f, z));
    }
}
