/*
 * Makes the boxer's animations from a few key poses each, when Shared is first read. The
 * constructor calls one Make method per clip; these shape poses through BoxerPose's chained calls,
 * often starting from GuardPose, and pass them with their times to Clip, which writes a rotation
 * track for each bone and a position track for the hips. The footwork and stumble clips then add a
 * root track that carries the whole boxer. Clips meant to follow one another share the pose where
 * they meet, so changing GuardPose, LyingOnBack, LyingOnFront or Flying changes the clips on both
 * sides of the join.
 */
using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Animation.Rig;

namespace RoomBoxer.Game.Content.Boxer;

/// <summary>
/// The boxer's clips, authored in code as key poses: guard, footwork, four punches, two slips and a high guard,
/// hit reactions, the dizzy loop, death, getting up from front and back, the entrance jump and the wall throw.
/// </summary>
/// <remarks>The clips key every bone of <see cref="HumanoidRigBuilder"/>'s skeleton (and the hips' height), so
/// they play on any rig it builds. They are made once and shared by all boxers.</remarks>
public sealed class BoxerClips
{
    /// <summary>
    /// Lazy's default mode lets one thread run the constructor while others wait, so there is a
    /// single set. If the constructor throws, the same exception comes back on each later read.
    /// </summary>
    private static readonly Lazy<BoxerClips> s_shared = new(() => new BoxerClips());

    private BoxerClips()
    {
        // The order of these lines is free: each Make method works from its arguments and
        // constants, not from clips made earlier.
        GuardIdle = MakeGuardIdle();
        // The four step clips have the same length and plant the left foot in the first half, so
        // their feet stay in step when the blend tree mixes them. Forward covers 0.6 m in its
        // one-second cycle, the other three 0.6 * 0.8 = 0.48 m.
        WalkForward = MakeStep("Walk Forward", new Vector3(0f, 0f, WalkStride), 1.0f);
        WalkBack = MakeStep("Walk Back", new Vector3(0f, 0f, -WalkStride * 0.8f), 1.0f);
        StrafeLeft = MakeStep("Strafe Left", new Vector3(-WalkStride * 0.8f, 0f, 0f), 1.0f);
        StrafeRight = MakeStep("Strafe Right", new Vector3(WalkStride * 0.8f, 0f, 0f), 1.0f);
        Jab = MakeJab();
        Cross = MakeCross();
        Hook = MakeHook();
        Uppercut = MakeUppercut();
        DodgeLeft = MakeSlip("Dodge Left", -1f);
        DodgeRight = MakeSlip("Dodge Right", 1f);
        Guard = MakeGuard();
        Stumble = MakeStumble();
        Dizzy = MakeDizzy();
        Death = MakeDeath();
        GetUpBack = MakeGetUpBack();
        GetUpFront = MakeGetUpFront();
        JumpLand = MakeJumpLand();
        FlyingBack = MakeFlyingBack();
        WallHit = MakeWallHit();
    }

    /// <summary>Root distance of one forward walk cycle, m.</summary>
    public const float WalkStride = 0.6f;

    /// <summary>The clip set every boxer shares.</summary>
    public static BoxerClips Shared => s_shared.Value;

    /// <summary>
    /// These clips go into the controller of every boxer, so altering one after it is made would
    /// not stay with a single boxer.
    /// </summary>
    public AnimationClip GuardIdle { get; }
    public AnimationClip WalkForward { get; }
    public AnimationClip WalkBack { get; }
    public AnimationClip StrafeLeft { get; }
    public AnimationClip StrafeRight { get; }
    public AnimationClip Jab { get; }
    public AnimationClip Cross { get; }
    public AnimationClip Hook { get; }
    public AnimationClip Uppercut { get; }
    public AnimationClip DodgeLeft { get; }
    public AnimationClip DodgeRight { get; }
    public AnimationClip Guard { get; }
    public AnimationClip Stumble { get; }
    public AnimationClip Dizzy { get; }
    public AnimationClip Death { get; }
    public AnimationClip GetUpBack { get; }
    public AnimationClip GetUpFront { get; }
    public AnimationClip JumpLand { get; }
    public AnimationClip FlyingBack { get; }
    public AnimationClip WallHit { get; }

    /// <summary>Every clip, for checks and tools.</summary>
    public IReadOnlyList<AnimationClip> All => new[]
    {
        GuardIdle, WalkForward, WalkBack, StrafeLeft, StrafeRight, Jab, Cross, Hook, Uppercut, DodgeLeft, DodgeRight,
        Guard, Stumble, Dizzy, Death, GetUpBack, GetUpFront, JumpLand, FlyingBack, WallHit,
    };

    // the guard every fighting clip starts and ends in
    internal static BoxerPose GuardPose(float bob = 0f, float sway = 0f) => new BoxerPose()
        .Hips(sway, 0.9f - bob, 0f, pitch: 4f, yaw: 18f)
        .Spine(4f, -6f)
        .Chest(4f, -8f)
        .Neck(4f, -2f)
        .Head(6f)
        .GuardArms()
        .Stance();

    /// <summary>
    /// Turns whole-body key poses into tracks. Callers give the keys in rising time, the first at 0
    /// and the last at the clip's length; a looping clip also repeats its first pose at the end, or
    /// it would jump at the seam.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop, params (float Time, BoxerPose Pose)[] keys)
    {
        var clip = new AnimationClip(name, length, loop);
        foreach (var bone in HumanoidRig.AllBones)
        {
            // The track takes its name from the enum member, so renaming a HumanBone member
            // renames the track too.
            clip.SetRotation(bone.ToString(), keys.Select(k => (k.Time, k.Pose[bone])).ToArray());
        }
        // Only the hips get a position; the other bones move by rotation alone, which keeps the
        // limbs' lengths.
        clip.SetPosition(nameof(HumanBone.Hips), keys.Select(k => (k.Time, k.Pose.HipsPosition)).ToArray());
        return clip;
    }

    /// <summary>
    /// A slow breath: the hips sink from 0.9 m to 0.87 m at 0.8 s and rise again, swaying 1 cm to
    /// one side on the way down and to the other on the way up.
    /// </summary>
    private static AnimationClip MakeGuardIdle() => Clip("Guard Idle", 1.6f, true,
        (0f, GuardPose()),
        (0.4f, GuardPose(0.015f, 0.01f).Head(8f, 2f)),
        (0.8f, GuardPose(0.03f)),
        (1.2f, GuardPose(0.015f, -0.01f).Head(7f, -2f)),
        (1.6f, GuardPose()));

    // footwork: each foot is planted half the cycle (sliding back against the root's travel) and swings the other half
    private static AnimationClip MakeStep(string name, Vector3 stride, float length)
    {
        var keys = new List<(float, BoxerPose)>();
        // Resting foot positions relative to the root, left ahead and right behind. The offsets
        // leave room for the swing: walking forward the left foot stays between z = 0.31 and 0.01
        // and the right between -0.31 and -0.01, so the feet never pass each other.
        var left = new Vector3(-0.13f, 0.05f, 0.16f);
        var right = new Vector3(0.16f, 0.05f, -0.16f);
        // A planted foot slides from +q to -q, which is 2q or half a stride, in the half cycle in
        // which the root advances half a stride, so it stands still on the floor. For the 0.6 m
        // walk q is 0.15 m: the foot goes back 0.3 m while the root goes forward 0.3 m. Another
        // factor would make the feet skate.
        Vector3 q = stride * 0.25f;
        for (int k = 0; k <= 4; k++)
        {
            // Five keys at 0, 0.25, 0.5, 0.75 and 1 are enough, because the feet change direction
            // only at the halves and are highest at the quarters. The key at 1 repeats the pose at
            // 0, which closes the loop.
            float t = k / 4f;
            // left foot: planted from +q to -q over the first half, swings back over the second; right is half a cycle later
            Vector3 l = left + (t <= 0.5f ? q - 4f * q * t : -q + 4f * q * (t - 0.5f));
            // The two branches meet at t = 0.5, where both give +q: the right foot lands there as
            // the left one lifts off.
            Vector3 r = right + (t >= 0.5f ? q - 4f * q * (t - 0.5f) : -q + 4f * q * t);
            if (k == 3)
            {
                // At t = 0.75 the left foot is in the middle of its swing, so it is raised 7 cm to
                // clear the floor.
                l.Y += 0.07f;
            }
            if (k == 1)
            {
                // The right foot has its mid-swing at t = 0.25.
                r.Y += 0.07f;
            }
            // The hips dip 3 cm at the quarters, while one foot is in the air.
            float bob = (k % 2 == 1) ? 0.03f : 0f;
            var pose = GuardPose(bob, 0f);
            // Foot changes the pose in place, so the result can be ignored. These calls come after
            // GuardPose because that has already placed the feet with its own stance.
            pose.Foot(true, l, new Vector3(-0.2f, 0f, 1f)).Foot(false, r, new Vector3(0.3f, 0f, 1f), 25f);
            keys.Add((t * length, pose));
        }
        var clip = Clip(name, length, true, keys.ToArray());
        // The root moves at an even pace from zero to the full stride. The planted feet rely on
        // this, so the stride here must be the one q was taken from.
        clip.SetRootPosition((0f, Vector3.Zero), (length, stride));
        return clip;
    }

    /// <summary>Metres the hips lunge forward into a punch, so a boxer stopped at arm's length reaches the head.</summary>
    internal const float PunchLunge = 0.2f;

    /// <summary>
    /// A left-hand punch, since true picks the left side. The chest first winds up to -14 degrees,
    /// then swings to +14 with the arm straight ahead.
    /// </summary>
    private static AnimationClip MakeJab()
    {
        var load = GuardPose().Chest(4f, -14f);
        var hit = GuardPose(0.02f).Chest(2f, 14f).Spine(2f, 6f).Lunge(PunchLunge)
            .Arm(true, new Vector3(-0.05f, 0.02f, 1f), new Vector3(0.02f, 0.04f, 1f));
        // Copy is needed because the chained calls change the pose they are called on: without it
        // the key at 0.22 s would also get the chest of 12 degrees. The near-equal keys at 0.22
        // and 0.32 s keep the fist out for a tenth of a second.
        return Clip("Jab", 0.6f, false, (0f, GuardPose()), (0.1f, load), (0.22f, hit), (0.32f, hit.Copy().Chest(2f, 12f)), (0.6f, GuardPose()));
    }

    /// <summary>
    /// The right-hand punch, so the body turns the other way from the jab: the hips go from a yaw
    /// of 18 degrees to -10 and the chest to -28.
    /// </summary>
    private static AnimationClip MakeCross()
    {
        var load = GuardPose().Chest(4f, 4f);
        // GuardPose has already set a stance for its own hips, so Stance is called again once Hips
        // and Lunge have moved them.
        var hit = GuardPose(0.04f).Hips(0f, 0.87f, 0.05f, pitch: 6f, yaw: -10f).Lunge(PunchLunge).Stance().Chest(6f, -28f).Spine(4f, -10f)
            .Arm(false, new Vector3(0.02f, 0.02f, 1f), new Vector3(-0.02f, 0.03f, 1f));
        return Clip("Cross", 0.7f, false, (0f, GuardPose()), (0.12f, load), (0.26f, hit), (0.38f, hit.Copy().Chest(6f, -24f)), (0.7f, GuardPose()));
    }

    /// <summary>
    /// A left-hand punch that comes round from the side: the chest loads to +10 degrees and whips
    /// to -34, the widest turn of the four punches.
    /// </summary>
    private static AnimationClip MakeHook()
    {
        var load = GuardPose().Chest(4f, 10f).Spine(4f, 6f);
        // The first arm vector points out to the left and the second back across the body to the
        // right, which bends the elbow into a hook.
        var swing = GuardPose(0.03f).Chest(4f, -34f).Spine(4f, -14f).Lunge(PunchLunge)
            .Arm(true, new Vector3(-0.65f, 0.05f, 0.75f), new Vector3(0.9f, 0.05f, 0.45f));
        return Clip("Hook", 0.75f, false, (0f, GuardPose()), (0.15f, load), (0.32f, swing), (0.42f, swing.Copy().Chest(4f, -30f)), (0.75f, GuardPose()));
    }

    /// <summary>
    /// A right-hand punch driven by the legs: the hips drop to 0.8 m in the dip and come up to 0.92
    /// m in the rise, while the chest goes from leaning forward 14 degrees to leaning back 10.
    /// </summary>
    private static AnimationClip MakeUppercut()
    {
        var dip = GuardPose(0.1f).Chest(14f, 8f).Spine(8f, 6f)
            .Arm(false, new Vector3(0.2f, -0.9f, 0.2f), new Vector3(-0.1f, 0.2f, 1f));
        var rise = GuardPose(-0.02f).Chest(-10f, -18f).Spine(-6f, -8f).Lunge(PunchLunge)
            .Arm(false, new Vector3(0.1f, -0.35f, 0.9f), new Vector3(-0.15f, 1f, 0.2f));
        return Clip("Uppercut", 0.8f, false, (0f, GuardPose()), (0.18f, dip), (0.36f, rise), (0.46f, rise.Copy().Chest(-8f, -16f)), (0.8f, GuardPose()));
    }

    // a slip: the head leaves the line of the punch, knees bent
    private static AnimationClip MakeSlip(string name, float side)
    {
        // The side is -1 for left and 1 for right, and it flips the sway and the three rolls
        // together. For a left slip the hips shift to x = -0.08 and the spine rolls +14 degrees.
        // The hips also drop 10 cm.
        var slip = GuardPose(0.1f, 0.08f * side).Spine(8f, 0f, -14f * side).Chest(10f, -8f, -16f * side).Head(10f, 0f, -6f * side).GuardArms(0.6f).Stance(1.1f);
        return Clip(name, 0.6f, false, (0f, GuardPose()), (0.18f, slip), (0.34f, slip.Copy()), (0.6f, GuardPose()));
    }

    private static AnimationClip MakeGuard()
    {
        // The shell is held from 0.1 to 0.45 s, so the guard covers the larger part of the 0.6 s
        // clip.
        var shell = GuardPose(0.05f).Chest(14f, -4f).Head(18f).GuardArms(1f);
        return Clip("Guard", 0.6f, false, (0f, GuardPose()), (0.1f, shell), (0.45f, shell.Copy()), (0.6f, GuardPose()));
    }

    /// <summary>
    /// The blow throws chest and head back and the arms apart at 0.15 s; by 0.45 s the boxer has
    /// caught himself in a low, forward-leaning guard.
    /// </summary>
    private static AnimationClip MakeStumble()
    {
        var hit = GuardPose(0.02f).Chest(-22f, 6f).Spine(-12f).Head(-18f)
            .Arm(true, new Vector3(-0.8f, -0.2f, 0.3f), new Vector3(-0.3f, 0.6f, 0.5f))
            .Arm(false, new Vector3(0.8f, -0.3f, 0.2f), new Vector3(0.4f, 0.5f, 0.4f));
        var catchPose = GuardPose(0.08f).Chest(8f).Head(10f);
        var clip = Clip("Stumble", 0.9f, false, (0f, GuardPose()), (0.15f, hit), (0.45f, catchPose), (0.9f, GuardPose()));
        // The stagger is on the root, so the boxer really gives ground: 35 cm back by 0.45 s, then
        // only 5 cm more while he recovers.
        clip.SetRootPosition((0f, Vector3.Zero), (0.45f, new Vector3(0f, 0f, -0.35f)), (0.9f, new Vector3(0f, 0f, -0.4f)));
        return clip;
    }

    /// <summary>
    /// One point on a circular sway, with the phase in radians. Sine drives the side-to-side parts
    /// and cosine the forward ones, a quarter turn apart, so the body circles and does not just
    /// rock. At phase 0 the head is pitched 18 degrees and level sideways; at pi it is pitched 6.
    /// </summary>
    private static BoxerPose DizzyPose(float phase)
    {
        float s = MathF.Sin(phase);
        float c = MathF.Cos(phase);
        return new BoxerPose()
            .Hips(0.04f * s, 0.88f, 0.02f * c, pitch: 6f, yaw: 10f, roll: 3f * s)
            .Spine(8f + 4f * c, 4f * s, 6f * s)
            .Chest(6f, 0f, 6f * s)
            .Neck(10f, 0f, 8f * s)
            .Head(12f + 6f * c, 8f * s, 14f * s)
            .Arm(true, new Vector3(-0.25f, -1f, 0.15f), new Vector3(-0.1f, -0.8f, 0.5f))
            .Arm(false, new Vector3(0.25f, -1f, 0.1f), new Vector3(0.1f, -0.8f, 0.45f))
            .Stance(1.1f);
    }

    /// <summary>
    /// Seven keys 0.4 s and 60 degrees apart cover 2.4 s and one full circle. The seventh, at 360
    /// degrees, repeats the first, so the length, key count and phase step must be changed
    /// together.
    /// </summary>
    private static AnimationClip MakeDizzy() => Clip("Dizzy", 2.4f, true,
        Enumerable.Range(0, 7).Select(i => (i * 0.4f, DizzyPose(i * MathF.PI / 3f))).ToArray());

    /// <summary>
    /// The last pose of Death and the first of Get Up Back. The hips lie half a metre behind the
    /// root, with the legs stretched forward.
    /// </summary>
    private static BoxerPose LyingOnBack() => new BoxerPose()
        .Hips(0f, 0.12f, -0.5f, pitch: -88f)
        .Spine(-2f).Chest(-2f).Neck(-4f).Head(-6f, 12f)
        .Arm(true, new Vector3(-0.9f, 0.1f, 0.4f), new Vector3(-0.9f, 0f, 0.3f))
        .Arm(false, new Vector3(0.9f, 0.2f, 0.3f), new Vector3(0.95f, 0f, 0.1f))
        .Legs(true, new Vector3(-0.1f, 0f, 1f), new Vector3(-0.1f, -0.05f, 1f))
        .Legs(false, new Vector3(0.15f, 0f, 1f), new Vector3(0.2f, -0.1f, 1f));

    /// <summary>
    /// The first pose of Get Up Front. The hips lie 0.4 m ahead of the root and the legs stretch
    /// backward, the reverse of lying on the back.
    /// </summary>
    private static BoxerPose LyingOnFront() => new BoxerPose()
        .Hips(0f, 0.12f, 0.4f, pitch: 88f)
        .Spine(2f).Chest(2f).Neck(-30f).Head(-20f)
        .Arm(true, new Vector3(-0.8f, -0.5f, 0.2f), new Vector3(0.2f, -0.3f, 0.9f))
        .Arm(false, new Vector3(0.8f, -0.5f, 0.2f), new Vector3(-0.2f, -0.3f, 0.9f))
        .Legs(true, new Vector3(-0.1f, 0f, -1f), new Vector3(-0.1f, 0.05f, -1f))
        .Legs(false, new Vector3(0.1f, 0f, -1f), new Vector3(0.1f, 0.05f, -1f));

    /// <summary>
    /// A backward fall carried by the hips alone: their height goes 0.9, 0.6, 0.35, 0.12 m and
    /// their z from 0 to -0.5, while the root stays where the boxer stood.
    /// </summary>
    private static AnimationClip MakeDeath()
    {
        var buckle = GuardPose(0.25f).Chest(-10f).Head(-20f).Spine(-8f)
            .Arm(true, new Vector3(-0.7f, -0.6f, 0.2f), new Vector3(-0.6f, -0.5f, 0.4f))
            .Arm(false, new Vector3(0.7f, -0.6f, 0.2f), new Vector3(0.6f, -0.5f, 0.4f))
            .Hips(0f, 0.6f, -0.1f, pitch: -15f, yaw: 10f).Stance(0.9f);
        var falling = new BoxerPose().Hips(0f, 0.35f, -0.35f, pitch: -55f).Spine(-10f).Chest(-5f).Head(-25f)
            .Arm(true, new Vector3(-0.8f, 0.3f, 0.3f), new Vector3(-0.7f, 0.4f, 0.2f))
            .Arm(false, new Vector3(0.8f, 0.3f, 0.3f), new Vector3(0.7f, 0.4f, 0.2f))
            .Legs(true, new Vector3(-0.1f, -0.5f, 0.8f), new Vector3(-0.1f, -0.8f, 0.4f))
            .Legs(false, new Vector3(0.1f, -0.5f, 0.8f), new Vector3(0.1f, -0.8f, 0.4f));
        // Lying twice, at 1.3 and 1.6 s, lets the body come to rest before the clip ends.
        return Clip("Death", 1.6f, false, (0f, GuardPose()), (0.45f, buckle), (0.95f, falling), (1.3f, LyingOnBack()), (1.6f, LyingOnBack()));
    }

    /// <summary>
    /// Undoes the fall in stages: the hips rise through 0.12, 0.14, 0.5, 0.78 and 0.9 m while their
    /// z returns from -0.5 to 0, so the boxer ends upright over his root, ready to blend into
    /// locomotion.
    /// </summary>
    private static AnimationClip MakeGetUpBack()
    {
        var sit = new BoxerPose().Hips(0f, 0.14f, -0.35f, pitch: -30f).Spine(10f).Chest(15f).Head(10f)
            .Arm(true, new Vector3(-0.4f, -0.8f, -0.4f), new Vector3(-0.1f, -1f, -0.2f))
            .Arm(false, new Vector3(0.4f, -0.8f, -0.4f), new Vector3(0.1f, -1f, -0.2f))
            .Legs(true, new Vector3(-0.2f, 0.4f, 0.9f), new Vector3(-0.1f, -0.9f, 0.3f))
            .Legs(false, new Vector3(0.2f, 0.4f, 0.9f), new Vector3(0.1f, -0.9f, 0.3f));
        var crouch = new BoxerPose().Hips(0f, 0.5f, -0.1f, pitch: 25f).Spine(15f).Chest(10f).Head(-5f)
            .Arm(true, new Vector3(-0.3f, -0.8f, 0.5f), new Vector3(0f, -0.3f, 1f))
            .Arm(false, new Vector3(0.3f, -0.8f, 0.5f), new Vector3(0f, -0.3f, 1f))
            .Foot(true, new Vector3(-0.14f, 0.05f, 0.1f)).Foot(false, new Vector3(0.16f, 0.05f, -0.1f));
        var rise = GuardPose(0.12f).Chest(12f).Spine(10f);
        return Clip("Get Up Back", 2.2f, false, (0f, LyingOnBack()), (0.6f, sit), (1.2f, crouch), (1.7f, rise), (2.2f, GuardPose()));
    }

    /// <summary>
    /// The same idea from the stomach: push up on the arms, kneel, rise. The hips' z comes back
    /// from 0.4 to 0, which puts the boxer over his root again.
    /// </summary>
    private static AnimationClip MakeGetUpFront()
    {
        var push = new BoxerPose().Hips(0f, 0.3f, 0.3f, pitch: 60f).Spine(-10f).Chest(-10f).Head(-30f)
            .Arm(true, new Vector3(-0.2f, -1f, 0.1f), new Vector3(-0.1f, -1f, 0.1f))
            .Arm(false, new Vector3(0.2f, -1f, 0.1f), new Vector3(0.1f, -1f, 0.1f))
            .Legs(true, new Vector3(-0.1f, -0.3f, -1f), new Vector3(-0.1f, 0.1f, -1f))
            .Legs(false, new Vector3(0.1f, -0.3f, -1f), new Vector3(0.1f, 0.1f, -1f));
        var kneel = new BoxerPose().Hips(0f, 0.5f, 0.05f, pitch: 20f).Spine(10f).Chest(8f).Head(-5f)
            .Arm(true, new Vector3(-0.3f, -0.9f, 0.4f), new Vector3(0f, -0.5f, 0.8f))
            .Arm(false, new Vector3(0.3f, -0.9f, 0.4f), new Vector3(0f, -0.5f, 0.8f))
            .Foot(true, new Vector3(-0.13f, 0.05f, 0.25f)).Foot(false, new Vector3(0.16f, 0.12f, -0.3f));
        var rise = GuardPose(0.12f).Chest(12f).Spine(10f);
        return Clip("Get Up Front", 2.0f, false, (0f, LyingOnFront()), (0.6f, push), (1.1f, kneel), (1.55f, rise), (2.0f, GuardPose()));
    }

    /// <summary>
    /// The leap is in the hips and feet, not in the root: the hips go from 0.7 m in the crouch to
    /// 1.3 m in the air and 0.64 m on landing. Any travel across the room has to come from
    /// elsewhere.
    /// </summary>
    private static AnimationClip MakeJumpLand()
    {
        var crouch = GuardPose(0.2f).Chest(18f).Spine(10f).Head(-8f).Stance(0.8f);
        // The feet are lifted to about half a metre by hand, as the higher hips alone would not
        // tuck the legs.
        var air = GuardPose().Hips(0f, 1.3f, 0f, pitch: 4f, yaw: 18f).Chest(-4f)
            .Arm(true, new Vector3(-0.5f, 0.6f, 0.4f), new Vector3(-0.2f, 0.9f, 0.3f))
            .Arm(false, new Vector3(0.5f, 0.6f, 0.4f), new Vector3(0.2f, 0.9f, 0.3f))
            .Foot(true, new Vector3(-0.12f, 0.5f, 0.15f)).Foot(false, new Vector3(0.14f, 0.45f, -0.1f));
        var land = GuardPose(0.26f).Chest(22f).Spine(12f).Head(-6f).Stance(1.2f);
        return Clip("Jump Land", 1.4f, false, (0f, GuardPose()), (0.25f, crouch), (0.55f, air), (0.8f, land), (1.1f, GuardPose(0.08f)), (1.4f, GuardPose()));
    }

    /// <summary>
    /// The flail value moves left and right in opposite ways: at 0.25 the left arm's first vector
    /// has a height of 0.55 and the right one's 0.05, and the left leg reaches further forward.
    /// </summary>
    private static BoxerPose Flying(float flail) => new BoxerPose()
        .Hips(0f, 1.0f, 0f, pitch: -35f)
        .Spine(-12f).Chest(-10f).Neck(10f).Head(20f)
        .Arm(true, new Vector3(-0.5f, 0.3f + flail, 0.8f), new Vector3(-0.2f, 0.4f + flail, 0.9f))
        .Arm(false, new Vector3(0.5f, 0.3f - flail, 0.8f), new Vector3(0.2f, 0.4f - flail, 0.9f))
        .Legs(true, new Vector3(-0.15f, -0.7f, 0.7f + flail), new Vector3(-0.1f, -0.9f, 0.4f))
        .Legs(false, new Vector3(0.15f, -0.7f, 0.7f - flail), new Vector3(0.1f, -0.9f, 0.4f));

    /// <summary>
    /// Flails one way, then the other, in 0.6 s and ends as it began, so it can loop for as long as
    /// the flight lasts.
    /// </summary>
    private static AnimationClip MakeFlyingBack() => Clip("Flying Back", 0.6f, true,
        (0f, Flying(0f)), (0.15f, Flying(0.25f)), (0.3f, Flying(0f)), (0.45f, Flying(-0.25f)), (0.6f, Flying(0f)));

    /// <summary>
    /// Starts in the neutral flying pose, so it follows on from the flight clip, and hits the wall
    /// only 0.12 s later.
    /// </summary>
    private static AnimationClip MakeWallHit()
    {
        var impact = new BoxerPose().Hips(0f, 0.9f, -0.05f, pitch: -10f).Spine(-15f).Chest(-15f).Head(-25f)
            .Arm(true, new Vector3(-0.9f, 0.3f, -0.2f), new Vector3(-0.8f, 0.5f, -0.1f))
            .Arm(false, new Vector3(0.9f, 0.3f, -0.2f), new Vector3(0.8f, 0.5f, -0.1f))
            .Foot(true, new Vector3(-0.15f, 0.05f, 0.2f)).Foot(false, new Vector3(0.15f, 0.05f, 0.2f));
        var slumped = new BoxerPose().Hips(0f, 0.2f, 0.1f, pitch: -60f).Spine(30f).Chest(25f).Neck(20f).Head(30f, 15f)
            .Arm(true, new Vector3(-0.4f, -1f, 0f), new Vector3(-0.2f, -0.6f, 0.8f))
            .Arm(false, new Vector3(0.4f, -1f, 0f), new Vector3(0.2f, -0.6f, 0.8f))
            .Legs(true, new Vector3(-0.2f, 0f, 1f), new Vector3(-0.1f, -0.4f, 0.9f))
            .Legs(false, new Vector3(0.2f, 0f, 1f), new Vector3(0.15f, -0.3f, 0.95f));
        // The slumped pose is held from 0.9 s to the end, and as the clip does not loop, the boxer
        // is left sitting there.
        return Clip("Wall Hit", 1.3f, false, (0f, Flying(0f)), (0.12f, impact), (0.9f, slumped), (1.3f, slumped.Copy()));
    }
}
