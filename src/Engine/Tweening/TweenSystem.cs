using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Tweening;

/// <summary>Advances a scene's tweens once per frame, at the start of the frame, before the frame calls.</summary>
public sealed class TweenSystem : SceneSystem
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();

    /// <summary>Tweens that have not ended.</summary>
    public int ActiveCount => _tweens.Count(t => t.IsActive) + _added.Count(t => t.IsActive);

    /// <summary>Adds a tween; it starts on the next update.</summary>
    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Listed && ReferenceEquals(tween.System, this))
        {
            return tween;
        }
        tween.System = this;
        tween.Listed = true;
        _added.Add(tween);
        return tween;
    }

    /// <summary>Kills every active tween of <paramref name="target"/>; with <paramref name="complete"/> they jump to their end first. Returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        // the tweens there were when the kill began: ones a completion adds are appended to the added list and stay
        int running = _tweens.Count, added = _added.Count, n = 0;
        for (int i = 0; i < running + added; i++)
        {
            var t = i < running ? _tweens[i] : _added[i - running];
            if (t.IsActive && Equals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    /// <inheritdoc />
    protected internal override void OnFrameBegin()
    {
        if (_added.Count > 0)
        {
            _tweens.AddRange(_added);
            _added.Clear();
        }
        if (_tweens.Count == 0)
        {
            return;
        }
        float scaled = Scene.Time.FrameDeltaTime;
        float real = Scene.Time.FrameUnscaledDeltaTime;
        bool anyEnded = false;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            try
            {
                anyEnded |= !_tweens[i].Update(scaled, real);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                _tweens[i].Kill();
                anyEnded = true;
            }
        }
        if (anyEnded)
        {
            _tweens.RemoveAll(static t =>
            {
                if (t.IsActive)
                {
                    return false;
                }
                t.Listed = false;
                return true;
            });
        }
    }
}
