using System.Numerics;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// The values last given to one program's float and vector uniforms, so an unchanged one is not set again: every
/// uniform set makes a software GL check the program's state anew at the next draw, and most draws repeat most values.
/// </summary>
/// <remarks>A float is kept as (v, 0, 0, 0), a vec3 as (x, y, z, 0): a location holds one type, so they never meet.</remarks>
internal sealed class UniformCache
{
    private Vector4[] _values = [];
    private bool[] _known = [];

    /// <summary>
    /// True when <paramref name="value"/> must be sent to <paramref name="location"/> (a first set or a new value),
    /// recording it as sent; false for an unchanged value or a location the program lacks (below 0).
    /// </summary>
    public bool Changes(int location, Vector4 value)
    {
        if (location < 0)
        {
            return false;
        }
        if (location >= _values.Length)
        {
            int size = Math.Max(location + 1, _values.Length * 2);
            Array.Resize(ref _values, size);
            Array.Resize(ref _known, size);
        }
        // compared bit for bit, as the GL keeps them: 0 and −0 are told apart (a shader may), a NaN equals itself
        if (_known[location] && BitEquals(_values[location], value))
        {
            return false;
        }
        _values[location] = value;
        _known[location] = true;
        return true;
    }

    private static bool BitEquals(Vector4 a, Vector4 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);
}
