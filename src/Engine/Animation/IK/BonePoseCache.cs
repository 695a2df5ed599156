using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Animation.IK;

/// <summary>
/// Remembers the local rotations of a solver's bones before and after it solved, so that a pose nobody
/// re-animated is put back before the next solve (weights then act on the animated pose, not on last frame's result).
/// </summary>
internal sealed class BonePoseCache
{
    private Quaternion[] _before = Array.Empty<Quaternion>();
    private Quaternion[] _after = Array.Empty<Quaternion>();
    private bool _valid;

    public Quaternion[] Before => _before;

    public void Restore(ReadOnlySpan<Transform?> bones)
    {
        if (_before.Length != bones.Length)
        {
            _before = new Quaternion[bones.Length];
            _after = new Quaternion[bones.Length];
            _valid = false;
        }
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            if (b is null)
            {
                continue;
            }
            if (_valid && b.LocalRotation == _after[i])
            {
                b.LocalRotation = _before[i];
            }
            _before[i] = b.LocalRotation;
        }
    }

    public void Store(ReadOnlySpan<Transform?> bones)
    {
        for (int i = 0; i < bones.Length; i++)
        {
            _after[i] = bones[i]?.LocalRotation ?? Quaternion.Identity;
        }
        _valid = true;
    }

    public void Invalidate() => _valid = false;
}
