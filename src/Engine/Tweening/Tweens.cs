using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Engine.Tweening;

/// <summary>Makes tweens in the current scene (<see cref="Scene.Current"/>) or a given one.</summary>
public static class Tweens
{
    /// <summary>A tween of any value, through a getter, a setter and an unclamped interpolation (a transform target counts as its scene object).</summary>
    public static ValueTween<T> To<T>(object? target, Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerpUnclamped, Scene? scene = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(lerpUnclamped);
        var tween = new ValueTween<T>(getter, setter, endValue, lerpUnclamped) { Target = target is null ? null : Key(target), Duration = Math.Max(0f, duration) };
        return SystemOf(scene).Add(tween);
    }

    /// <summary>A float tween.</summary>
    public static ValueTween<float> Float(object? target, Func<float> getter, Action<float> setter, float endValue, float duration, Scene? scene = null)
        => To(target, getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t, scene);

    /// <summary>A colour tween, channel by channel (alpha too).</summary>
    public static ValueTween<Color> Color(object? target, Func<Color> getter, Action<Color> setter, Color endValue, float duration, Scene? scene = null)
        => To(target, getter, setter, endValue, duration, Mathematics.Color.LerpUnclamped, scene);

    /// <summary>A tween of a material's colour property (e.g. "_BaseColor"); the material is the target.</summary>
    public static ValueTween<Color> MaterialColor(Material material, string property, Color endValue, float duration, Scene? scene = null)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(property);
        int id = Shader.PropertyToID(property);
        return Color(material, () => material.GetColor(id), c => material.SetColor(id, c), endValue, duration, scene);
    }

    /// <summary>A tween of a transform's world position.</summary>
    public static ValueTween<Vector3> Move(Transform transform, Vector3 endValue, float duration)
        => To(transform.SceneObject, () => transform.Position, v => transform.Position = v, endValue, duration, Vector3.Lerp, transform.SceneObject.Scene);

    /// <summary>A tween of a transform's local position.</summary>
    public static ValueTween<Vector3> LocalMove(Transform transform, Vector3 endValue, float duration)
        => To(transform.SceneObject, () => transform.LocalPosition, v => transform.LocalPosition = v, endValue, duration, Vector3.Lerp, transform.SceneObject.Scene);

    /// <summary>A tween of a transform's local scale.</summary>
    public static ValueTween<Vector3> Scale(Transform transform, Vector3 endValue, float duration)
        => To(transform.SceneObject, () => transform.LocalScale, v => transform.LocalScale = v, endValue, duration, Vector3.Lerp, transform.SceneObject.Scene);

    /// <summary>A tween of a transform's local scale to a uniform value.</summary>
    public static ValueTween<Vector3> Scale(Transform transform, float endValue, float duration) => Scale(transform, new Vector3(endValue), duration);

    /// <summary>A tween of a transform's world rotation along the shortest path.</summary>
    public static ValueTween<Quaternion> Rotate(Transform transform, Quaternion endValue, float duration)
        => To(transform.SceneObject, () => transform.Rotation, q => transform.Rotation = q, endValue, duration, Quaternion.Slerp, transform.SceneObject.Scene);

    /// <summary>A tween of a transform's local rotation along the shortest path.</summary>
    public static ValueTween<Quaternion> LocalRotate(Transform transform, Quaternion endValue, float duration)
        => To(transform.SceneObject, () => transform.LocalRotation, q => transform.LocalRotation = q, endValue, duration, Quaternion.Slerp, transform.SceneObject.Scene);

    /// <summary>
    /// A tween of a transform's world rotation through its Euler angles (degrees): the angles themselves are
    /// interpolated, so a swing from −90° to +90° passes through 0° (a slerp would see a tie and pick a side),
    /// and incremental loops keep turning by the same change. Give the start with <see cref="ValueTween{T}.From"/>.
    /// </summary>
    public static ValueTween<Vector3> RotateEuler(Transform transform, Vector3 endEulerDegrees, float duration)
        => To(transform.SceneObject, () => Rotation.ToEuler(transform.Rotation), v => transform.Rotation = Rotation.Euler(v), endEulerDegrees, duration, Vectors.LerpUnclamped, transform.SceneObject.Scene);

    /// <summary>Kills every tween of <paramref name="target"/> (a transform counts as its scene object).</summary>
    public static int Kill(object target, bool complete = false, Scene? scene = null) => SystemOf(scene).Kill(Key(target), complete);

    /// <summary>Completes at once every tween of <paramref name="target"/>.</summary>
    public static int Complete(object target, Scene? scene = null) => SystemOf(scene).Kill(Key(target), complete: true);

    private static object Key(object target) => target is Transform t ? t.SceneObject : target;

    private static TweenSystem SystemOf(Scene? scene)
        => (scene ?? Scene.Current ?? throw new InvalidOperationException("No scene to run the tween in.")).GetSystem<TweenSystem>();
}
