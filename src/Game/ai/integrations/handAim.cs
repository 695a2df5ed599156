/*
 * Runs a per-frame routine that moves the arm solver's goal toward the target and eases the arm
 * and body weights toward desiredWeight. startAim raises that weight to 1 and starts the routine;
 * endAim only sets it to 0, and the same routine keeps running until the fade is done. The arm
 * solver, its goal, aimTarget and rootBase must be set, by setup or directly, before startAim, or
 * the routine ends on its first pass.
 */
using System.Collections;
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using TovikGames.TovikAISystem.Shared;

namespace TovikGames.TovikAISystem.Systems.Integrations;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>Points an arm at the target while the agent attacks: the arm solver's goal goes between the body and the target, and the weights fade in and out.</summary>
public sealed class handAim : Component
{
    /// <summary>The body or aim solver.</summary>
    public struct aimReference
    {
        public Component? InterfaceHolder;

        /// <summary>
        /// A component that does not implement the interface reads as null, so it counts as no
        /// solver.
        /// </summary>
        public readonly IInverseKinematicks? holder => InterfaceHolder != null ? InterfaceHolder as IInverseKinematicks : null;
    }

    /// <summary>The arm solver and where its goal goes.</summary>
    public struct IKReference
    {
        public Component? InterfaceHolder;
        public Transform? target;
        public float upFromBaseTarget;
        public float forwardToTarget;

        public readonly IInverseKinematicks? holder => InterfaceHolder != null ? InterfaceHolder as IInverseKinematicks : null;
    }
#pragma warning restore CS8981

    public Transform? aimTarget;
    public float aimTargetYOffset;
    public Vector3 rotationOffset;
    public Transform? rootBase;
    public float WeightDampSpeed = 8f;
    public float PosDampSpeed = 15f;
    public float RotDampSpeed = 360f;
    public aimReference body;
    public IKReference elbow;
    public bool isAming;
    public Transform? targetOverrite;
    public Transform? hand;
    public float desiredWeight;
    public Routine? aimIE;

    protected internal override void OnStarted()
    {
        hand = elbow.holder?.getMainConstrainedTransform();
        elbow.holder?.setWeight(0f);
        body.holder?.setWeight(0f);
    }

    public void startAim()
    {
        if (isAming)
        {
            return;
        }
        isAming = true;
        desiredWeight = 1f;
        // A fade-out may still be running; two routines would both drive the same goal and
        // weights.
        StopRoutine(aimIE);
        aimIE = StartRoutine(Aim());
    }

    public void endAim()
    {
        if (!isAming)
        {
            return;
        }
        // the fade-out starts from where the hand is, without a jump
        if (elbow.target != null && hand != null)
        {
            elbow.target.SetPositionAndRotation(hand.Position, hand.Rotation);
        }
        isAming = false;
        desiredWeight = 0f;
    }

    public void changeTarget(Transform? to) => targetOverrite = to;

    public void setup(Transform target, aimReference body, IKReference elbow, Transform rootBase)
    {
        aimTarget = target;
        this.body = body;
        this.elbow = elbow;
        this.rootBase = rootBase;
    }

    private IEnumerator Aim()
    {
        while (true)
        {
            var arm = elbow.holder;
            if (aimTarget == null || arm is null || rootBase == null || elbow.target == null)
            {
                break;
            }
            // Exact equality can hold because the snap below sets desiredWeight itself; while
            // isAming is true the loop goes on at full weight to follow the target.
            if (!isAming && arm.getWeight() == desiredWeight)
            {
                break;
            }
            float dt = Time.DeltaTime;
            Vector3 a;
            if (targetOverrite != null)
            {
                a = targetOverrite.Position + Vector3.UnitY * aimTargetYOffset;
                aimTarget.Position = a;
            }
            else
            {
                a = aimTarget.Position + Vector3.UnitY * aimTargetYOffset;
            }
            var basePos = rootBase.Position;
            var toAim = a - basePos;
            // Normalizing a zero vector gives NaN, which would stick in the goal's position
            // through the Lerp.
            var dir = toAim.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(toAim);
            // With the base at the origin and upright, a target at (0, 0, 10), upFromBaseTarget
            // 1.2 and forwardToTarget 0.5, this gives (0, 1.2, 0.5).
            var g = basePos + rootBase.Up * elbow.upFromBaseTarget + dir * elbow.forwardToTarget;
            var goal = elbow.target;
            goal.Position = Vector3.Lerp(goal.Position, g, Math.Clamp(dt * PosDampSpeed, 0f, 1f));
            var look = Rotation.Combine(Rotation.LookRotation(a - goal.Position, Vector3.UnitY), Rotation.Euler(rotationOffset));
            goal.Rotation = Rotation.Slerp(goal.Rotation, look, Math.Clamp(dt * RotDampSpeed, 0f, 1f));
            float w = arm.getWeight();
            // A frame of 0.02 s at speed 8 covers 0.16 of the gap: from 0 toward 1 the weight goes
            // to 0.16, then 0.2944. The clamp stops a long frame from overshooting.
            float next = w + (desiredWeight - w) * Math.Clamp(dt * WeightDampSpeed, 0f, 1f);
            if (MathF.Abs(desiredWeight - next) < 0.0001f)
            {
                // the fade only nears its end: without the snap the routine would run until the weight underflows
                next = desiredWeight;
            }
            arm.setWeight(next);
            body.holder?.setWeight(next);
            yield return null;
        }
        aimIE = null;
        // Does nothing after a finished fade-out, but when a reference went missing during aiming
        // it clears isAming, so startAim can work again.
        endAim();
    }
}
