using System.Globalization;

namespace RoomBoxer.Game.Enemies;

/// <summary>The texts of the damage numbers shown over a hit enemy, made once each, so a hit formats nothing.</summary>
public static class DamageNumbers
{
    /// <summary>Numbers below this come from the table; larger ones (never dealt in play) are formatted as asked.</summary>
    public const int Cached = 1000;

    private static readonly string?[] s_texts = new string?[Cached];

    /// <summary>The text of <paramref name="damage"/> in invariant digits.</summary>
    public static string Text(int damage)
    {
        if ((uint)damage >= Cached)
        {
            return damage.ToString(CultureInfo.InvariantCulture);
        }
        // a race only makes the same string twice
        return s_texts[damage] ??= damage.ToString(CultureInfo.InvariantCulture);
    }
}
