namespace RoomBoxer.Game.Enemies;

/// <summary>One stretch of the looping fight: the type of enemy wanted and for how many real seconds.</summary>
public sealed record FightSequence(EnemyType.AttackType EnemyType, float SequenceTimeLength);
