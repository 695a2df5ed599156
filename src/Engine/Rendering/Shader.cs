using System.Numerics;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Rendering;

/// <summary>
/// Shader property ids and the global shader values every material can read (such as "_MusicEffect").
/// </summary>
/// <remarks>
/// Ids are stable for the process and never reused. Global values are shared by all scenes; every member is
/// thread-safe, and setting a value that exists already does not allocate.
/// </remarks>
public static partial class Shader
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = new();
    private static float[] s_floats = new float[16];
    private static Vector4[] s_vectors = new Vector4[16];
    private static bool[] s_hasFloat = new bool[16];
    private static bool[] s_hasVector = new bool[16];

    /// <summary>The id of the property called <paramref name="name"/>; the same name always gives the same id.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_lock)
        {
            if (!s_ids.TryGetValue(name, out int id))
            {
                id = s_names.Count;
                s_names.Add(name);
                s_ids.Add(name, id);
            }
            return id;
        }
    }

    /// <summary>The name behind a property id, or null for an id never handed out.</summary>
    public static string? PropertyName(int id)
    {
        lock (s_lock)
        {
            return id >= 0 && id < s_names.Count ? s_names[id] : null;
        }
    }

    /// <summary>Sets a global float value by name.</summary>
    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);

    /// <summary>Sets a global float value by id.</summary>
    public static void SetGlobalFloat(int id, float value)
    {
        lock (s_lock)
        {
            Grow(id);
            s_floats[id] = value;
            s_hasFloat[id] = true;
        }
    }

    /// <summary>A global float value by name; 0 when it was never set.</summary>
    public static float GetGlobalFloat(string name) => GetGlobalFloat(PropertyToID(name));

    /// <summary>A global float value by id; 0 when it was never set.</summary>
    public static float GetGlobalFloat(int id)
    {
        lock (s_lock)
        {
            return id >= 0 && id < s_floats.Length ? s_floats[id] : 0f;
        }
    }

    /// <summary>True when a global float value called <paramref name="name"/> has been set.</summary>
    public static bool HasGlobalFloat(string name)
    {
        int id = PropertyToID(name);
        lock (s_lock)
        {
            return id < s_hasFloat.Length && s_hasFloat[id];
        }
    }

    /// <summary>Sets a global colour value by name (stored as a vector: r, g, b, a).</summary>
    public static void SetGlobalColor(string name, Color value) => SetGlobalVector(PropertyToID(name), value.ToVector4());

    /// <summary>A global colour value by name; transparent black when it was never set.</summary>
    public static Color GetGlobalColor(string name) => Color.FromVector4(GetGlobalVector(PropertyToID(name)));

    /// <summary>Sets a global vector value by name.</summary>
    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);

    /// <summary>Sets a global vector value by id.</summary>
    public static void SetGlobalVector(int id, Vector4 value)
    {
        lock (s_lock)
        {
            Grow(id);
            s_vectors[id] = value;
            s_hasVector[id] = true;
        }
    }

    /// <summary>A global vector value by name; zero when it was never set.</summary>
    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));

    /// <summary>A global vector value by id; zero when it was never set.</summary>
    public static Vector4 GetGlobalVector(int id)
    {
        lock (s_lock)
        {
            return id >= 0 && id < s_vectors.Length ? s_vectors[id] : Vector4.Zero;
        }
    }

    private static void Grow(int id)
    {
        if ((uint)id >= (uint)s_names.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(id), id, "Unknown shader property id; get ids from PropertyToID.");
        }
        if (id < s_floats.Length)
        {
            return;
        }
        int size = Math.Max(s_floats.Length * 2, id + 1);
        Array.Resize(ref s_floats, size);
        Array.Resize(ref s_vectors, size);
        Array.Resize(ref s_hasFloat, size);
        Array.Resize(ref s_hasVector, size);
    }
}
