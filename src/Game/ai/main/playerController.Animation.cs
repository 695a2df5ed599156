using System.Numerics;

namespace TovikGames.TovikAISystem.Systems.Main;

/// <summary>The player's choice of animation from the buttons and the movement input.</summary>
public sealed partial class playerController
{
    /// <summary>Picks the movement to show and cross-fades to it when it changed (or always when <paramref name="force"/>).</summary>
    public void animate(bool force)
    {
        var m = chooseMove();
        if (m == currentMove && !force)
        {
            return;
        }
        if (stateOf(m) is { } state)
        {
            crossFade(state);
        }
        currentMove = m;
    }

    private ma chooseMove()
    {
        if (anyButton)
        {
            return MCInput.X > 0f ? ma.Attack : MCInput.Y > 0f ? ma.block : ma.throwing;
        }
        if (KInput == Vector2.Zero)
        {
            return ma.stand;
        }
        float a = angleFromForward(KInput);
        bool right = KInput.X > 0f;
        if (near(a, 0f))
        {
            return RI && stamina > 0f ? ma.runF : ma.walkF;
        }
        if (a < 45f)
        {
            return ma.walkF;
        }
        if (near(a, 45f))
        {
            return right ? ma.FR : ma.FL;
        }
        if (near(a, 90f))
        {
            return right ? ma.R : ma.L;
        }
        if (near(a, 135f))
        {
            return right ? ma.BR : ma.BL;
        }
        return near(a, 180f) ? ma.Back : ma.walkF;
    }

    // the button actions start their own animations
    private string? stateOf(ma m) => m switch
    {
        ma.stand => animNames.Stand,
        ma.walkF => animNames.Walk,
        ma.runF => animNames.Run,
        ma.R => animNames.R,
        ma.L => animNames.L,
        ma.FL => animNames.FL,
        ma.FR => animNames.FR,
        ma.BL => animNames.BL,
        ma.BR => animNames.BR,
        ma.Back => animNames.Back,
        _ => null,
    };
}
