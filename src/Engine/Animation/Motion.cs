namespace RoomBoxer.Engine.Animation;

/// <summary>What an animator state plays: an <see cref="AnimationClip"/> or a <see cref="BlendTree"/> of clips.</summary>
public abstract class Motion
{
    private protected Motion(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    /// <summary>The motion's name, used in error messages.</summary>
    public string Name { get; }

    /// <inheritdoc />
    public override string ToString() => Name;
}
