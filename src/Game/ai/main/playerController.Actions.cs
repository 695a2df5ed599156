using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using TovikGames.TovikAISystem.Systems.Addons;

namespace TovikGames.TovikAISystem.Systems.Main;

/// <summary>The player's walking and its actions: attacks, dodges, the block and throws.</summary>
public sealed partial class playerController
{
    private int[] _candidates = Array.Empty<int>();
    private Vector3 _dodgeMotion;
    private float _dodgeElapsed;

    /// <summary>True while the block is shown (the right button held with nothing else in progress).</summary>
    public bool isBlocking => currentMove == ma.block && !ABlock && !DBlock && !TBlock;

    private bool anyButton => MCInput != Vector3.Zero;

    private void move(float dt)
    {
        if (anyButton || KInput == Vector2.Zero)
        {
            return;
        }
        var k = KInput;
        if (MathF.Abs(k.X) == MathF.Abs(k.Y))
        {
            k = Vector2.Normalize(k);
        }
        controller?.Move(dt * speed * (Transform.Right * k.X + Transform.Forward * k.Y));
    }

    private void act()
    {
        if (MCInput.X > 0f)
        {
            performAttack(currentMove);
        }
        else if (DI && canDodge && KInput != Vector2.Zero && stamina >= dodgeStaminaCost)
        {
            stamina -= dodgeStaminaCost;
            performDodge();
        }
        else if (MCInput.Y > 0f)
        {
            crossFade(animNames.Block);
        }
        else if (MCInput.Z > 0f && canThrow && stamina > throwStaminaCost)
        {
            performThrow();
        }
    }

    /// <summary>Starts a random attack of those allowed during <paramref name="m"/>, if the stamina pays for it.</summary>
    public void performAttack(ma m)
    {
        var attacks = animNames.Attacks;
        if (_candidates.Length < attacks.Length)
        {
            _candidates = new int[attacks.Length];
        }
        int count = 0;
        for (int i = 0; i < attacks.Length; i++)
        {
            if (attacks[i].onAction is { } on && Array.IndexOf(on, m) >= 0)
            {
                _candidates[count++] = i;
            }
        }
        if (count == 0)
        {
            return;
        }
        var a = attacks[_candidates[Rng.Range(0, count)]];
        curAttack = a;
        if (stamina < a.staminaCost)
        {
            return;
        }
        stamina -= a.staminaCost;
        attacksMade++;
        if (a.attackZone != null)
        {
            a.attackZone.timedFilter(a.attackDamageOffsetTime);
        }
        else if (!_warnedNoZone)
        {
            _warnedNoZone = true;
            Log.Warning($"playerController of {SceneObject.Name}: the attack \"{a.name}\" has no attack zone; it animates but hits nothing");
        }
        if (dAlertMaker != null)
        {
            dAlertMaker.castAlert(Transform.Forward);
        }
        crossFade(a.name);
        ABlock = true;
        CancelInvoke(nameof(stopAttack));
        Invoke(nameof(stopAttack), _stopAttack ??= stopAttack, a.time);
    }

    private void stopAttack()
    {
        ABlock = false;
        animate(true);
    }

    /// <summary>Starts a dodge along the movement input; a diagonal one goes sideways.</summary>
    public void performDodge()
    {
        canDodge = false;
        DBlock = true;
        _dodgeElapsed = 0f;
        dodgesMade++;
        var k = KInput;
        if (MathF.Abs(k.X - k.Y) < 1e-4f || MathF.Abs(k.X + k.Y) < 1e-4f)
        {
            k.Y = 0f;
        }
        var d = Transform.Right * k.X + Transform.Forward * k.Y;
        _dodgeMotion = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) * dodgeSpeed : Vector3.Zero;

        float angle = angleFromForward(KInput);
        if (KInput == Vector2.Zero || near(angle, 0f))
        {
            crossFade(animNames.DodgeF);
        }
        else if (near(angle, 90f))
        {
            crossFade(KInput.X > 0f ? animNames.DodgeR : animNames.DodgeL);
        }
        else if (near(angle, 180f))
        {
            crossFade(animNames.DodgeB);
        }
    }

    // one step a frame, from the frame the dodge starts on
    private void dodgeStep(float dt)
    {
        _dodgeElapsed += dt;
        if (_dodgeElapsed >= dodgeTime)
        {
            DBlock = false;
            Invoke(nameof(allowDodge), _allowDodge ??= allowDodge, dodgeTimeOffset);
            animate(true);
            return;
        }
        controller?.Move(_dodgeMotion * dt);
    }

    private void allowDodge() => canDodge = true;

    /// <summary>Makes <paramref name="count"/> balls ready before the first throw (none without a ball or a point to throw from).</summary>
    public void warmThrows(int count)
    {
        if (throwItem is not null && throwPoint != null)
        {
            (_thrown ??= new ShotPool(this)).Warm(throwItem, count);
        }
    }

    /// <summary>Throws <see cref="throwItem"/> from <see cref="throwPoint"/> the way the camera looks.</summary>
    public void performThrow()
    {
        if (throwItem is null || throwPoint == null)
        {
            if (!_warnedNoThrow)
            {
                _warnedNoThrow = true;
                Log.Warning($"playerController of {SceneObject.Name} needs a throwItem and a throwPoint to throw; it does not throw");
            }
            return;
        }
        crossFade(animNames.throwing);
        // thrown balls that are gone are thrown again, so a throw builds no objects once the pool holds one
        (_thrown ??= new ShotPool(this)).Take(throwItem, throwPoint.Position, camHold != null ? camHold.Rotation : Transform.Rotation);
        throwsMade++;
        canThrow = false;
        TBlock = true;
        stamina -= throwStaminaCost;
        Invoke(nameof(stopThrow), _stopThrow ??= stopThrow, throwTime);
    }

    private void stopThrow()
    {
        TBlock = false;
        Invoke(nameof(allowThrow), _allowThrow ??= allowThrow, timeBetweenThrows);
    }

    private void allowThrow() => canThrow = true;

    private void crossFade(string state)
    {
        if (animator != null && !string.IsNullOrEmpty(state))
        {
            animator.CrossFade(state, animFadeSpeed);
        }
    }

    private static bool near(float a, float b) => MathF.Abs(a - b) <= AngleTolerance;

    /// <summary>The angle in degrees between straight ahead (0, 1) and <paramref name="k"/> (0 for no input).</summary>
    private static float angleFromForward(Vector2 k)
    {
        float lengths = k.Length();
        if (lengths < 1e-15f)
        {
            return 0f;
        }
        float cos = Math.Clamp(k.Y / lengths, -1f, 1f);
        return MathF.Acos(cos) * Scalar.Rad2Deg;
    }
}
