namespace RoomBoxer.Engine.Rendering;

public static partial class Shader
{
    private static readonly Dictionary<string, CpuShader> s_passes = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="pass"/> findable by its name; a pass of the same name is replaced.</summary>
    public static void Register(CpuShader pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        lock (s_lock)
        {
            s_passes[pass.Name] = pass;
        }
    }

    /// <summary>The CPU pass registered as <paramref name="name"/>, or null when there is none.</summary>
    public static CpuShader? Find(string name)
    {
        lock (s_lock)
        {
            return name is not null && s_passes.TryGetValue(name, out var pass) ? pass : null;
        }
    }
}
