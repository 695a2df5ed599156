namespace RoomBoxer.Engine.Core;

/// <summary>
/// A template object: a description of an object hierarchy that is instantiated at run time.
/// </summary>
/// <remarks>
/// The build delegate fills a fresh root object (components, field values, child objects) for every instance.
/// While it runs no lifecycle call is made; when it returns the instance is created and enabled exactly as an
/// editor-placed object would be, before <see cref="Scene.Instantiate(Template, System.Numerics.Vector3?, System.Numerics.Quaternion?, Transform?)"/> returns.
/// </remarks>
public sealed class Template
{
    /// <summary>Makes a template whose instances are built by <paramref name="build"/>.</summary>
    public Template(string name, Action<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        Build = build;
    }

    /// <summary>The name each instance's root object gets.</summary>
    public string Name { get; }

    /// <summary>Fills a new root object.</summary>
    public Action<SceneObject> Build { get; }

    /// <summary>When false, instances start inactive (their components are created when first activated).</summary>
    public bool StartsActive { get; init; } = true;

    /// <inheritdoc />
    public override string ToString() => Name;
}
