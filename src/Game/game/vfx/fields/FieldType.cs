namespace RoomBoxer.Game.Vfx;

/// <summary>The force field a <see cref="ParticleFlow"/> applies; values outside these act as <see cref="SimpleAttractor"/>.</summary>
public enum FieldType
{
    Electric = 0,
    Gravity = 1,
    SimpleAttractor = 2,
    Vortex = 3,
    Airflow = 4,
}
