/*
 * Plays a random sound case when a contact begins, ends or, at intervals, lasts. OnPhysicsStep
 * keeps the body's latest velocity in vel, and the contact callbacks pass its length to the player
 * through playOne. An empty case list silences its kind of contact.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Systems.Main;

namespace TovikGames.TovikAISystem.Systems.Addons;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>Turns a body's contacts into impact sounds as loud as the body was fast just before the contact.</summary>
public sealed class dynamicSoundDetection : Component
#pragma warning restore CS8981
{
    public Rigidbody? rb;
    public dynamicSoundPlayer? audioPlayer;
    public int[] enterCases = Array.Empty<int>();
    public int[] exitCases = Array.Empty<int>();
    public int[] stayCases = Array.Empty<int>();
    public float stayRepeteOffset;
    /// <summary>
    /// Starts in the past, so the first lasting contact can sound at once.
    /// </summary>
    public float stayPlayOnTime = -30f;
    public Vector3 vel;

    protected internal override void OnStarted()
    {
        rb ??= GetComponent<Rigidbody>();
        if (rb == null)
        {
            Log.Warning("no rb attached to dynamic sound detection in obj: " + SceneObject.Name);
        }
        audioPlayer ??= GetComponent<dynamicSoundPlayer>();
        if (audioPlayer == null)
        {
            Log.Warning("no dynamic sound player attached to dynamic sound detection in obj: " + SceneObject.Name);
        }
    }

    protected internal override void OnPhysicsStep()
    {
        if (rb != null)
        {
            // Stored ahead of the contact callbacks, because by then the collision may already
            // have changed the body's own velocity.
            vel = rb.Velocity;
        }
    }

    protected internal override void OnContactBegin(Collision collision) => playOne(enterCases);

    protected internal override void OnContactEnd(Collision collision) => playOne(exitCases);

    protected internal override void OnContactStay(Collision collision)
    {
        if (stayCases.Length > 0 && Time.Now >= stayPlayOnTime)
        {
            playOne(stayCases);
            // With an offset of 0.5, a sound at 2.0 holds the next back until 2.5; begin and end
            // sounds are not held back.
            stayPlayOnTime = Time.Now + stayRepeteOffset;
        }
    }

    private void playOne(int[] cases)
    {
        if (cases.Length > 0 && audioPlayer != null)
        {
            audioPlayer.play(cases[Rng.Range(0, cases.Length)], vel.Length());
        }
    }
}
