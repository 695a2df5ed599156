using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Music;

/// <summary>Lays out and scales a row of bars for a spectrum display.</summary>
public static class AudioSpectrum
{
    /// <summary>
    /// Makes <paramref name="samples"/> bars from <paramref name="template"/> in a row centred on x = 0 at z = 5,
    /// spaced by their own width plus <paramref name="elementOffset"/>, named "Element 0", "Element 1", …
    /// </summary>
    public static List<SceneObject> CreateAudioSpectrum(int samples, Template template, float elementOffset, Scene? scene = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        scene ??= Scene.Current ?? throw new InvalidOperationException("No scene to make the spectrum bars in.");
        var elements = new List<SceneObject>(Math.Max(0, samples));
        for (int i = 0; i < samples; i++)
        {
            var bar = scene.Instantiate(template, new Vector3(0f, 0f, 5f), Quaternion.Identity);
            bar.Name = "Element " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var t = bar.Transform;
            t.Position = new Vector3((t.LocalScale.X + elementOffset) * (i - samples / 2), 0f, 5f);
            elements.Add(bar);
        }
        return elements;
    }

    /// <summary>Sets each bar's height (local y scale) to its spectrum entry times <paramref name="spectrumSize"/>.</summary>
    public static void UpdateAudioSpectrum(List<SceneObject> elements, float[] samples, float spectrumSize)
    {
        ArgumentNullException.ThrowIfNull(elements);
        ArgumentNullException.ThrowIfNull(samples);
        int count = Math.Min(elements.Count, samples.Length);
        for (int i = 0; i < count; i++)
        {
            var t = elements[i].Transform;
            var scale = t.LocalScale;
            t.LocalScale = new Vector3(scale.X, samples[i] * spectrumSize, scale.Z);
        }
    }
}
