using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Animation.Rig;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Game.Content.Boxer;

namespace RoomBoxer.Game.Content.NavCharacter;

/// <summary>
/// The root-motion clips of the navigation character: an upright stance that idles, walks and jogs forward and back
/// and turns on the spot, and the boxer's guard steps for sparring with turns in guard.
/// </summary>
/// <remarks>
/// Every moving clip carries its root's travel, so the animation moves the character; the turn clips turn the root
/// by <see cref="TurnDegreesPerSecond"/>, the rate a 90° error (turn amount 2) asks for.
/// </remarks>
public sealed class NavCharacterClips
{
    /// <summary>Degrees per second of the turn-on-the-spot clips at a full turn amount (2).</summary>
    public const float TurnDegreesPerSecond = 180f;

    /// <summary>Root speed of the walk, m/s.</summary>
    public const float WalkSpeed = 0.9f;

    /// <summary>Root speed of the jog, m/s.</summary>
    public const float JogSpeed = 1.8f;

    private static readonly Lazy<NavCharacterClips> s_shared = new(() => new NavCharacterClips());

    private NavCharacterClips()
    {
        var guard = BoxerClips.Shared;
        Idle = Upright("Idle", 2f, stride: 0f);
        Walk = Upright("Walk", 1f, WalkSpeed);
        Jog = Upright("Jog", 0.7f, JogSpeed * 0.7f, run: true);
        WalkBack = Upright("Walk Back", 1.2f, -WalkSpeed * 0.7f * 1.2f);
        JogBack = Upright("Jog Back", 0.9f, -JogSpeed * 0.6f * 0.9f, run: true);
        TurnLeft = Turn(Upright("Turn Left", 1f, 0f), -1f);
        TurnRight = Turn(Upright("Turn Right", 1f, 0f), 1f);
        GuardIdle = guard.GuardIdle;
        GuardForward = guard.WalkForward;
        GuardBack = guard.WalkBack;
        GuardLeft = guard.StrafeLeft;
        GuardRight = guard.StrafeRight;
        GuardTurnLeft = Turn(Guarded("Guard Turn Left"), -1f);
        GuardTurnRight = Turn(Guarded("Guard Turn Right"), 1f);
    }

    /// <summary>The clip set every navigation character shares.</summary>
    public static NavCharacterClips Shared => s_shared.Value;

    public AnimationClip Idle { get; }
    public AnimationClip Walk { get; }
    public AnimationClip Jog { get; }
    public AnimationClip WalkBack { get; }
    public AnimationClip JogBack { get; }
    public AnimationClip TurnLeft { get; }
    public AnimationClip TurnRight { get; }
    public AnimationClip GuardIdle { get; }
    public AnimationClip GuardForward { get; }
    public AnimationClip GuardBack { get; }
    public AnimationClip GuardLeft { get; }
    public AnimationClip GuardRight { get; }
    public AnimationClip GuardTurnLeft { get; }
    public AnimationClip GuardTurnRight { get; }

    private static BoxerPose UprightPose(float bob = 0f, float armSwing = 0f) => new BoxerPose()
        .Hips(0f, 0.93f - bob, 0f, pitch: 2f)
        .Spine(2f)
        .Chest(1f)
        .Neck(-2f)
        .Head(2f)
        .Arm(true, new Vector3(-0.12f, -1f, 0.25f * armSwing), new Vector3(-0.05f, -1f, 0.25f + 0.3f * armSwing))
        .Arm(false, new Vector3(0.12f, -1f, -0.25f * armSwing), new Vector3(0.05f, -1f, 0.25f - 0.3f * armSwing));

    // a gait cycle: each foot plants for half the cycle, sliding back against the root's travel, and swings through
    private static AnimationClip Upright(string name, float length, float stride, bool run = false)
    {
        var clip = new AnimationClip(name, length, loop: true);
        var keys = new List<(float Time, BoxerPose Pose)>();
        var left = new Vector3(-0.1f, 0.05f, 0f);
        var right = new Vector3(0.1f, 0.05f, 0f);
        var q = new Vector3(0f, 0f, stride * 0.25f);
        float lift = run ? 0.14f : 0.08f;
        for (int k = 0; k <= 4; k++)
        {
            float t = k / 4f;
            var l = left + (t <= 0.5f ? q - 4f * q * t : -q + 4f * q * (t - 0.5f));
            var r = right + (t >= 0.5f ? q - 4f * q * (t - 0.5f) : -q + 4f * q * t);
            if (stride != 0f && k == 3)
            {
                l.Y += lift;
            }
            if (stride != 0f && k == 1)
            {
                r.Y += lift;
            }
            float swing = stride == 0f ? 0f : MathF.Cos(t * 2f * MathF.PI) * (run ? 1f : 0.6f) * MathF.Sign(stride);
            float bob = stride == 0f ? (k % 2 == 1 ? 0.01f : 0f) : (k % 2 == 1 ? (run ? 0.05f : 0.025f) : 0f);
            var pose = UprightPose(bob, swing);
            if (run)
            {
                pose.Spine(8f).Chest(4f);
            }
            pose.Foot(true, l).Foot(false, r);
            keys.Add((t * length, pose));
        }
        foreach (var bone in HumanoidRig.AllBones)
        {
            clip.SetRotation(bone.ToString(), keys.Select(k => (k.Time, k.Pose[bone])).ToArray());
        }
        clip.SetPosition(nameof(HumanBone.Hips), keys.Select(k => (k.Time, k.Pose.HipsPosition)).ToArray());
        if (stride != 0f)
        {
            clip.SetRootPosition((0f, Vector3.Zero), (length, new Vector3(0f, 0f, stride)));
        }
        return clip;
    }

    private static AnimationClip Guarded(string name)
    {
        var clip = new AnimationClip(name, 1f, loop: true);
        var a = BoxerClips.GuardPose();
        var b = BoxerClips.GuardPose(0.03f);
        foreach (var bone in HumanoidRig.AllBones)
        {
            clip.SetRotation(bone.ToString(), (0f, a[bone]), (0.5f, b[bone]), (1f, a[bone]));
        }
        clip.SetPosition(nameof(HumanBone.Hips), (0f, a.HipsPosition), (0.5f, b.HipsPosition), (1f, a.HipsPosition));
        return clip;
    }

    // the root turns at a steady rate over the clip: positive sign is a turn to the right (clockwise from above)
    private static AnimationClip Turn(AnimationClip clip, float sign)
    {
        float degrees = sign * TurnDegreesPerSecond * clip.Length;
        clip.SetRootRotation(
            (0f, Quaternion.Identity),
            (clip.Length * 0.5f, Rotation.Euler(0f, degrees * 0.5f, 0f)),
            (clip.Length, Rotation.Euler(0f, degrees, 0f)));
        return clip;
    }
}
