/*
 * Exercises the player controller through held keys and mouse motion: movement, stamina, attacks,
 * dodges, throws and the camera. Each test builds its own PlayerLevel, sets fields on the
 * controller if needed, holds keys, steps frames of 1/90 s and then reads the controller's state,
 * the position or the animator. Keys stay held until Release, so an action that repeats while its
 * key is down will do so in these tests. Expected values are mostly speeds or rates times the
 * simulated time, with a margin for single frames.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Content.Player;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Arena;
using static TovikGames.TovikAISystem.Systems.Main.playerController;
using K = RoomBoxer.Engine.Xr.DesktopKey;

namespace RoomBoxer.Game.Tests.Ai.Player;

public class PlayerControllerTests
{
    [Fact]
    public void HoldingRunDrainsStaminaEvenStandingStillAndAtZeroTheSprintStops()
    {
        using var level = new PlayerLevel();
        level.Hold(K.LeftShift);
        level.Seconds(2f);
        // From 100 to about 70 in 2 s is a net drain of 15 a second, though the player has not
        // moved.
        Assert.InRange(level.Player.stamina, 69.5f, 70.5f);
        Assert.Equal(ma.stand, level.Player.currentMove);

        level.Hold(K.W);
        var from = level.Position;
        level.Seconds(0.5f);
        Assert.Equal(ma.runF, level.Player.currentMove);
        // About 2 m in half a second is a run of 4 m/s; the walk checked further down covers half
        // of that.
        Assert.InRange(level.Position.Z - from.Z, 1.8f, 2.1f);

        // 2.5 s of running have used about 37.5, and the other 62.5 last roughly 4.2 s, so 5 s are
        // enough to reach zero.
        level.Seconds(5f);
        Assert.Equal(0f, level.Player.stamina);
        from = level.Position;
        level.Seconds(0.5f);
        // with the run key still held: a walk, at walking speed
        Assert.Equal(ma.walkF, level.Player.currentMove);
        // Stamina does not recover while the run key is held, otherwise the sprint would flicker
        // on and off.
        Assert.Equal(0f, level.Player.stamina);
        Assert.InRange(level.Position.Z - from.Z, 0.9f, 1.05f);
    }

    /// <summary>
    /// The share is the part of the way turned in one frame: 360 / 90 = 4 per second, times 1/90 s,
    /// turns 90° × 4/90 = 4°. Zero and negative speeds must turn the whole way at once instead of
    /// dividing by zero or turning backwards.
    /// </summary>
    [Theory]
    [InlineData(90f, 4f * PlayerLevel.Dt)]
    [InlineData(180f, 2f * PlayerLevel.Dt)]
    [InlineData(0f, 1f)]
    [InlineData(-30f, 1f)]
    public void TheBodyTurnsTowardsTheCameraBy360OverTheRotationSpeedEachSecond(float rotationSpeed, float share)
    {
        using var level = new PlayerLevel();
        level.Player.rotationSpeed = rotationSpeed;
        // The Y part of rot is the camera's yaw, so the camera looks 90° to the side while the
        // body still faces +Z.
        level.Player.rot = new Vector2(0f, 90f);
        level.Hold(K.W);
        level.Frames(1);
        var forward = level.Player.Transform.Forward;
        float yaw = MathF.Atan2(forward.X, forward.Z) * Scalar.Rad2Deg;
        Assert.True(float.IsFinite(yaw));
        Assert.Equal(90f * share, yaw, 0.05f);
    }

    [Fact]
    public void AnAttackDearerThanTheStaminaIsOnlyRecorded()
    {
        using var level = new PlayerLevel();
        // 5 is less than the attack costs: curAttack is filled in, but no attack starts and
        // nothing is paid. The upper bound of 5.1 leaves room for one frame of recovery.
        level.Player.stamina = 5f;
        level.Hold(K.MouseLeft);
        level.Frames(1);
        Assert.False(string.IsNullOrEmpty(level.Player.curAttack.name));
        Assert.True(level.Player.curAttack.staminaCost > 5f);
        Assert.False(level.Player.ABlock);
        Assert.Equal(0, level.Player.attacksMade);
        Assert.InRange(level.Player.stamina, 5f, 5.1f);
    }

    [Fact]
    public void AnAttackWithoutAZoneStillAnimatesAndCostsStaminaWithOneWarning()
    {
        using var log = Log.Capture();
        using var level = new PlayerLevel();
        level.Player.animNames.Attacks = PlayerAttacks.Create(null, null);
        // The second round shows that the warning is given once and not per attack, while the
        // animation and the cost come each time.
        for (int attack = 0; attack < 2; attack++)
        {
            float before = level.Player.stamina;
            level.Hold(K.MouseLeft);
            level.Frames(1);
            Assert.True(level.Player.ABlock);
            // The frame that starts the attack also adds its stamina income, so the expected value
            // is the old stamina less the cost plus one frame of income.
            Assert.Equal(before - level.Player.curAttack.staminaCost + level.Player.staminaIncome * PlayerLevel.Dt, level.Player.stamina, 0.01f);
            level.Frames(1);
            // While the animator blends, the attack is the next state; after the blend it is the
            // current one, so both are tried.
            Assert.Equal(level.Player.curAttack.name, level.NextState() ?? level.State());
            level.Release();
            // The button is released and a second passes, so the first attack is over before the
            // next press.
            level.Seconds(1f);
        }
        Assert.Equal(2, level.Player.attacksMade);
        Assert.Single(log.Of(LogLevel.Warning), e => e.Contains("no attack zone"));
    }

    /// <summary>
    /// In the first two cases two keys are held, yet the forward part is dropped: W with D moves
    /// along +X only, and no Dodge state may show.
    /// </summary>
    [Theory]
    [InlineData(new[] { K.W, K.D }, null, 1f, 0f)]
    [InlineData(new[] { K.S, K.A }, null, -1f, 0f)]
    [InlineData(new[] { K.D }, "DodgeR", 1f, 0f)]
    [InlineData(new[] { K.A }, "DodgeL", -1f, 0f)]
    [InlineData(new[] { K.W }, "DodgeF", 0f, 1f)]
    [InlineData(new[] { K.S }, "DodgeB", 0f, -1f)]
    public void ADodgeGoesAlongTheKeysADiagonalOneSidewaysWithoutAnAnimation(K[] keys, string? animation, float x, float z)
    {
        using var level = new PlayerLevel();
        var from = level.Position;
        level.Hold(keys);
        level.Hold(K.Space);
        level.Frames(1);
        // The keys are let go after one frame, so the rest of the movement comes from the dodge
        // itself and not from walking.
        level.Release();
        Assert.True(level.Player.DBlock);
        var seen = new HashSet<string?>();
        // 100 frames are about 1.1 s. Both states are gathered on each frame, as a short animation
        // might show only as the target of a blend.
        for (int i = 0; i < 100; i++)
        {
            level.Frames(1);
            seen.Add(level.State());
            seen.Add(level.NextState());
        }
        var moved = level.Position - from;
        // about dodgeSpeed × dodgeTime along the dodge, next to nothing across it
        Assert.Equal(4f * x, moved.X, 0.25f);
        Assert.Equal(4f * z, moved.Z, 0.25f);
        // A dodge costs about 20; the wide margin allows for stamina that comes back within the
        // 100 frames.
        Assert.Equal(20f, 100f - level.Player.stamina, 8f);
        var dodges = seen.Where(s => s is not null && s.StartsWith("Dodge", StringComparison.Ordinal)).ToList();
        if (animation is null)
        {
            Assert.Empty(dodges);
        }
        else
        {
            // Assert.Single hands back the only element, so this checks both that one dodge state
            // was seen and that it is the right one.
            Assert.Equal(animation, Assert.Single(dodges));
        }
    }

    [Theory]
    [InlineData(new K[0], ma.stand)]
    [InlineData(new[] { K.W }, ma.walkF)]
    [InlineData(new[] { K.W, K.LeftShift }, ma.runF)]
    [InlineData(new[] { K.W, K.D }, ma.FR)]
    [InlineData(new[] { K.W, K.A }, ma.FL)]
    [InlineData(new[] { K.D }, ma.R)]
    [InlineData(new[] { K.A }, ma.L)]
    [InlineData(new[] { K.S, K.D }, ma.BR)]
    [InlineData(new[] { K.S, K.A }, ma.BL)]
    [InlineData(new[] { K.S }, ma.Back)]
    [InlineData(new[] { K.MouseRight }, ma.block)]
    public void TheKeysChooseTheMovementShownDiagonalsIncluded(K[] keys, ma expected)
    {
        using var level = new PlayerLevel();
        level.Hold(keys);
        level.Frames(3);
        Assert.Equal(expected, level.Player.currentMove);
        // Four moves have animator states named unlike the enum value; the others, such as FR or
        // Back, must match it exactly. Renaming either side breaks this test.
        string? state = expected switch
        {
            ma.stand => "Stand",
            ma.walkF => "Walk",
            ma.runF => "Run",
            ma.block => "Block",
            _ => expected.ToString(),
        };
        Assert.Equal(state, level.NextState() ?? level.State());
    }

    [Fact]
    public void ThrowsWaitForTheThrowAndTheTimeBetweenThrows()
    {
        using var level = new PlayerLevel();
        level.Hold(K.MouseMiddle);
        level.Frames(1);
        Assert.Equal(1, level.Player.throwsMade);
        Assert.True(level.Player.TBlock);
        Assert.Single(level.Scene.AllObjects(), o => o.Name.StartsWith("Test Ball", StringComparison.Ordinal));
        // held all along: the next throw comes after throwTime + timeBetweenThrows (1 + 3 s)
        level.Seconds(1.05f);
        // The throw itself has ended after 1 s, but the wait between throws has not, so the two
        // flags differ here.
        Assert.False(level.Player.TBlock);
        Assert.False(level.Player.canThrow);
        // 1.05 + 2.9 = 3.95 s is just short of the 4 s, and the next 0.1 s goes past it.
        level.Seconds(2.9f);
        Assert.Equal(1, level.Player.throwsMade);
        level.Seconds(0.1f);
        Assert.Equal(2, level.Player.throwsMade);
    }

    [Fact]
    public void WithoutAThrowItemNothingIsThrownAndOneWarningSaysSo()
    {
        using var log = Log.Capture();
        using var level = new PlayerLevel();
        level.Player.throwItem = null;
        level.Hold(K.MouseMiddle);
        // The button is down for 90 frames, so a warning on each try would show up as many
        // entries.
        level.Seconds(1f);
        Assert.Equal(0, level.Player.throwsMade);
        Assert.False(level.Player.TBlock);
        Assert.Equal(100f, level.Player.stamina);
        Assert.Single(log.Of(LogLevel.Warning), e => e.Contains("throwItem"));
    }

    [Theory]
    [InlineData(false, 2.9f, 3.1f)]
    [InlineData(true, 0.3f, 1.3f)]
    public void AWallBehindPullsTheCameraIn(bool wall, float min, float max)
    {
        using var level = new PlayerLevel(scene =>
        {
            // PlayerLevel runs this callback before it adds the player, so the wall is there from
            // the first frame.
            if (wall)
            {
                var w = scene.CreateObject("Wall");
                w.Layer = GameLayers.Walls;
                // The wall's near face is at z = -1.1, between the player at the origin and the
                // camera's usual place 3 m back.
                w.Transform.Position = new Vector3(0f, 1.5f, -1.2f);
                w.AddComponent(new RoomBoxer.Engine.Physics.BoxCollider { Size = new Vector3(6f, 3f, 0.2f) });
            }
        });
        level.Frames(2);
        // the pivot sits inside the player's capsule: open ground leaves the camera 3 m back
        float d = Vector3.Distance(level.Parts.Camera.Transform.Position, level.Player.camHold!.Position);
        Assert.InRange(d, min, max);
    }

    [Fact]
    public void APixelOfMouseTurnsTheSameAt60And120HzAndANaNMotionIsNone()
    {
        float Turn(int hz)
        {
            using var level = new PlayerLevel();
            // A sixth of a second is 10 frames at 60 Hz and 20 at 120 Hz; the same 600 and -300
            // pixels are split over them, so the sum must not depend on the frame rate.
            int frames = hz / 6;
            for (int i = 0; i < frames; i++)
            {
                level.Desktop.Input.MouseDelta = new Vector2(600f / frames, -300f / frames);
                level.Frames(1, 1f / hz);
            }
            // Both angles are packed into one number, with the tilt weighted by 1000 so that even
            // a tiny error in it exceeds the tolerance. The expected 80 - 20000 gives -19920.
            return level.Player.rot.Y + 1000f * level.Player.rot.X;
        }
        float at60 = Turn(60);
        Assert.Equal(at60, Turn(120), 0.01f);
        // 600 px at 400 / 3000 ° a px, and 300 px up at 200 / 3000
        Assert.Equal(80f - 1000f * 20f, at60, 0.05f);

        using var nan = new PlayerLevel();
        // One axis is NaN and the other infinite; the motion must count as zero, because a bad
        // value added to rot would stay there for good.
        nan.Desktop.Input.MouseDelta = new Vector2(float.NaN, float.PositiveInfinity);
        nan.Frames(1);
        Assert.Equal(Vector2.Zero, nan.Player.rot);
        Assert.True(float.IsFinite(nan.Player.camHold!.Rotation.W));
    }
}
