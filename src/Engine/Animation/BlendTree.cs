using System.Numerics;

namespace RoomBoxer.Engine.Animation;

/// <summary>
/// A motion that mixes clips by one or two float parameters (locomotion blends by speed and turn).
/// </summary>
/// <remarks>
/// All clips of a blend run on one shared normalized time, so walk cycles of different lengths stay in step;
/// the blend's length is the weighted mean of the clips' lengths.
/// </remarks>
public sealed class BlendTree : Motion
{
    private readonly List<BlendTreeChild> _children = new();

    private BlendTree(string name, BlendTreeType type, string parameterX, string? parameterY) : base(name)
    {
        Type = type;
        ParameterX = parameterX ?? throw new ArgumentNullException(nameof(parameterX));
        ParameterY = parameterY;
    }

    /// <summary>How the clips are weighed.</summary>
    public BlendTreeType Type { get; }

    /// <summary>The parameter of a 1D blend, or the horizontal parameter of a 2D blend.</summary>
    public string ParameterX { get; }

    /// <summary>The vertical parameter of a 2D blend; null for 1D.</summary>
    public string? ParameterY { get; }

    /// <summary>The clips in the order they were added.</summary>
    public IReadOnlyList<BlendTreeChild> Children => _children;

    /// <summary>A blend by one parameter.</summary>
    public static BlendTree Simple1D(string name, string parameter) => new(name, BlendTreeType.Simple1D, parameter, null);

    /// <summary>A blend by two parameters (x, y).</summary>
    public static BlendTree Freeform2D(string name, string parameterX, string parameterY)
    {
        ArgumentNullException.ThrowIfNull(parameterY);
        return new(name, BlendTreeType.FreeformCartesian2D, parameterX, parameterY);
    }

    /// <summary>Adds a clip at a 1D threshold.</summary>
    public BlendTree Add(AnimationClip clip, float threshold)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _children.Add(new BlendTreeChild(clip, threshold, new Vector2(threshold, 0f)));
        return this;
    }

    /// <summary>Adds a clip at a 2D position (x = <see cref="ParameterX"/>, y = <see cref="ParameterY"/>).</summary>
    public BlendTree Add(AnimationClip clip, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _children.Add(new BlendTreeChild(clip, position.X, position));
        return this;
    }

    /// <summary>
    /// Writes each clip's weight for the parameter point into <paramref name="weights"/> (same order as
    /// <see cref="Children"/>); the weights sum to 1.
    /// </summary>
    public void ComputeWeights(float x, float y, Span<float> weights)
    {
        int n = _children.Count;
        if (weights.Length < n)
        {
            throw new ArgumentException("The weight buffer is shorter than the child list.", nameof(weights));
        }
        weights[..n].Clear();
        if (n == 0)
        {
            return;
        }
        // a NaN parameter matches no threshold or band; it blends as 0 instead of leaving no clip weighed
        if (float.IsNaN(x))
        {
            x = 0f;
        }
        if (float.IsNaN(y))
        {
            y = 0f;
        }
        if (n == 1)
        {
            weights[0] = 1f;
            return;
        }
        if (Type == BlendTreeType.Simple1D)
        {
            Weights1D(x, weights);
        }
        else
        {
            WeightsGradientBand(new Vector2(x, y), weights);
        }
    }

    private void Weights1D(float x, Span<float> weights)
    {
        // nearest threshold at or below x and nearest at or above; outside the range the end clip plays alone
        int below = -1;
        int above = -1;
        for (int i = 0; i < _children.Count; i++)
        {
            float t = _children[i].Threshold;
            if (t <= x && (below < 0 || t > _children[below].Threshold))
            {
                below = i;
            }
            if (t >= x && (above < 0 || t < _children[above].Threshold))
            {
                above = i;
            }
        }
        if (below < 0)
        {
            weights[above] = 1f;
            return;
        }
        if (above < 0 || above == below)
        {
            weights[below] = 1f;
            return;
        }
        float a = _children[below].Threshold;
        float b = _children[above].Threshold;
        float f = b > a ? (x - a) / (b - a) : 0f;
        weights[below] = 1f - f;
        weights[above] += f;
    }

    private void WeightsGradientBand(Vector2 p, Span<float> weights)
    {
        // each clip's weight falls off towards every other clip; the product of those falloffs is clamped and
        // normalised (gradient-band interpolation)
        float total = 0f;
        for (int i = 0; i < _children.Count; i++)
        {
            Vector2 pi = _children[i].Position;
            float w = 1f;
            for (int j = 0; j < _children.Count; j++)
            {
                if (j == i)
                {
                    continue;
                }
                Vector2 pij = _children[j].Position - pi;
                float lengthSquared = pij.LengthSquared();
                if (lengthSquared < 1e-12f)
                {
                    continue;
                }
                float h = 1f - Vector2.Dot(p - pi, pij) / lengthSquared;
                if (h < w)
                {
                    w = h;
                }
            }
            w = MathF.Max(0f, w);
            weights[i] = w;
            total += w;
        }
        if (total <= 1e-9f)
        {
            // the point lies outside every band: give it to the nearest clip
            int nearest = 0;
            float best = float.MaxValue;
            for (int i = 0; i < _children.Count; i++)
            {
                float d = Vector2.DistanceSquared(p, _children[i].Position);
                if (d < best)
                {
                    best = d;
                    nearest = i;
                }
            }
            weights[nearest] = 1f;
            return;
        }
        for (int i = 0; i < _children.Count; i++)
        {
            weights[i] /= total;
        }
    }
}
