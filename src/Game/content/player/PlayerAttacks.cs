using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Main;
using static TovikGames.TovikAISystem.Systems.Main.playerController;

namespace RoomBoxer.Game.Content.Player;

/// <summary>
/// The player's four punches and the movements each may be thrown from: the jab from anything, the cross from the
/// stand and forward walks, the hook from the stand and the side walks, the uppercut from the stand, the run and
/// the walks back.
/// </summary>
public static class PlayerAttacks
{
    /// <summary>The attacks, hitting with <paramref name="leftZone"/> or <paramref name="rightZone"/> (either may be missing).</summary>
    public static playerController.attack[] Create(ShapeDamageDetector? leftZone, ShapeDamageDetector? rightZone)
    {
        ma[] all = { ma.stand, ma.walkF, ma.runF, ma.FL, ma.FR, ma.R, ma.L, ma.Back, ma.BL, ma.BR };
        return new[]
        {
            // the hit test falls when the clip's fist is out, a little before the pose's furthest reach
            Attack("Jab", 0.55f, 0.2f, 10f, leftZone, all),
            Attack("Cross", 0.65f, 0.24f, 15f, rightZone, new[] { ma.stand, ma.walkF, ma.FL, ma.FR }),
            Attack("Hook", 0.7f, 0.3f, 18f, leftZone, new[] { ma.stand, ma.R, ma.L, ma.FL, ma.FR }),
            Attack("Uppercut", 0.75f, 0.34f, 22f, rightZone, new[] { ma.stand, ma.runF, ma.Back, ma.BL, ma.BR }),
        };
    }

    private static playerController.attack Attack(string name, float time, float offset, float cost, ShapeDamageDetector? zone, ma[] on) => new()
    {
        name = name,
        time = time,
        attackDamageOffsetTime = offset,
        staminaCost = cost,
        attackZone = zone,
        onAction = on,
    };
}
