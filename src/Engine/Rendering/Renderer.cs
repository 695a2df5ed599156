using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Rendering;

/// <summary>
/// Base of everything that draws meshes with materials: holds the material slots with the shared-versus-own
/// copy semantics of the common engine.
/// </summary>
/// <remarks>
/// <para><see cref="SharedMaterial"/>/<see cref="SharedMaterials"/> are the assets as assigned, shared with
/// every other renderer that uses them. The first read of <see cref="Material"/>/<see cref="Materials"/>
/// replaces each shared slot by a copy that belongs to this renderer alone (named "… (Instance)"); later
/// reads return the same copies, so changing them never shows on other renderers. Assigning a shared
/// material to a slot drops the copy.</para>
/// <para>The renderer draws its meshes with the first slot; further slots are kept as assigned.
/// Only renderers that are enabled and active are drawn.</para>
/// </remarks>
public abstract class Renderer : Component
{
    private Material?[] _materials = new Material?[1];

    /// <summary>The first slot's material as assigned (shared); null when the slot is empty.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = new Material?[1];
            }
            _materials[0] = value;
        }
    }

    /// <summary>A copy of the slot array as assigned; assigning copies the array in.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set => _materials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
    }

    /// <summary>The renderer's own copy of the first slot's material, made on first access; null for an empty slot.</summary>
    /// <remarks>Assigning puts the given material into the first slot as it is (it becomes that slot's material).</remarks>
    public Material? Material
    {
        get => _materials.Length > 0 ? OwnSlot(0) : null;
        set => SharedMaterial = value;
    }

    /// <summary>The renderer's own copies of every slot's material, made on first access (a new array each read).</summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[_materials.Length];
            for (int i = 0; i < result.Length; i++)
            {
                result[i] = OwnSlot(i);
            }
            return result;
        }
        set => SharedMaterials = value;
    }

    /// <summary>The renderer's own copy of slot <paramref name="index"/>'s material, made on first access; null for an empty slot.</summary>
    /// <remarks>The same copy as <see cref="Materials"/> holds for that slot, reached without building an array: effects
    /// that set a property on every slot every frame use this.</remarks>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is not a slot.</exception>
    public Material? GetMaterial(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _materials.Length);
        return OwnSlot(index);
    }

    /// <summary>Number of material slots.</summary>
    public int MaterialCount => _materials.Length;

    /// <summary>The material that draws this renderer (the first slot as it stands, own copy or shared), without making a copy.</summary>
    public Material? DrawMaterial => _materials.Length > 0 ? _materials[0] : null;

    /// <summary>Number of meshes this renderer draws this frame.</summary>
    public abstract int PartCount { get; }

    /// <summary>The <paramref name="index"/>-th mesh this renderer draws and its local-to-world matrix.</summary>
    public abstract bool TryGetPart(int index, out Mesh mesh, out Matrix4x4 localToWorld);

    /// <summary>World-space bounds of everything the renderer draws (zero bounds at its position when it draws nothing).</summary>
    public Bounds Bounds
    {
        get
        {
            bool any = false;
            var result = new Bounds(Transform.Position, Vector3.Zero);
            for (int i = 0; i < PartCount; i++)
            {
                if (!TryGetPart(i, out var mesh, out var world))
                {
                    continue;
                }
                var b = mesh.Bounds.Transformed(world);
                if (any)
                {
                    result.Encapsulate(b);
                }
                else
                {
                    result = b;
                    any = true;
                }
            }
            return result;
        }
    }

    /// <inheritdoc />
    protected internal sealed override void OnEnabled() => Scene.GetSystem<RenderWorld>().Add(this);

    /// <inheritdoc />
    protected internal sealed override void OnDisabled() => Scene.GetSystem<RenderWorld>().Remove(this);

    private Material? OwnSlot(int i)
    {
        var m = _materials[i];
        if (m is null || ReferenceEquals(m.Owner, this))
        {
            return m;
        }
        var copy = new Material(m) { Name = m.Name + " (Instance)", Owner = this };
        _materials[i] = copy;
        return copy;
    }
}
