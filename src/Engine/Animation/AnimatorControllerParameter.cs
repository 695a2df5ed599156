namespace RoomBoxer.Engine.Animation;

/// <summary>A named parameter of an <see cref="AnimatorController"/> with its default value.</summary>
/// <param name="Name">Parameter name; its id is <see cref="Animator.StringToHash"/> of it.</param>
/// <param name="Type">Kind of value.</param>
/// <param name="DefaultFloat">Starting value of a float parameter.</param>
/// <param name="DefaultInt">Starting value of an integer parameter.</param>
/// <param name="DefaultBool">Starting value of a bool parameter.</param>
public sealed record AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type, float DefaultFloat = 0f, int DefaultInt = 0, bool DefaultBool = false)
{
    /// <summary>The parameter's id.</summary>
    public int NameHash { get; } = Animator.StringToHash(Name);
}
