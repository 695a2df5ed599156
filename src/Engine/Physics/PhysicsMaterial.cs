namespace RoomBoxer.Engine.Physics;

/// <summary>Surface friction and bounciness shared by colliders.</summary>
/// <remarks>For a touching pair the larger friction and the larger bounciness of the two surfaces apply.</remarks>
public sealed class PhysicsMaterial
{
    private float _friction = 0.6f;
    private float _bounciness;

    /// <summary>Makes a material with the given name.</summary>
    public PhysicsMaterial(string name = "Material") => Name = name ?? string.Empty;

    /// <summary>The material's name.</summary>
    public string Name { get; set; }

    /// <summary>Friction coefficient, 0 or more (0.6 by default).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative, NaN or infinite.</exception>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Friction must be a finite number of at least 0.");
            }
            _friction = value;
        }
    }

    /// <summary>Restitution from 0 (no bounce) to 1 (keeps its speed).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Outside 0–1 or NaN.</exception>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (!(value >= 0f && value <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Bounciness must lie between 0 and 1.");
            }
            _bounciness = value;
        }
    }
}
