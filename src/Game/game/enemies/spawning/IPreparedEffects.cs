namespace RoomBoxer.Game.Enemies;

/// <summary>A part of an enemy that spawns effects as it plays (materializing, dissolving), able to make them ahead.</summary>
public interface IPreparedEffects
{
    /// <summary>Makes its effects now and keeps them switched off, so that playing them builds nothing.</summary>
    /// <param name="materializeSeconds">Seconds the enemy's materialize effect will last.</param>
    void PrepareEffects(float materializeSeconds);
}
