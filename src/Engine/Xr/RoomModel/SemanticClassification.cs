using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Xr.RoomModel;

/// <summary>The semantic labels the headset gave an anchor, as label strings such as "FLOOR" or "WALL_FACE".</summary>
public sealed class SemanticClassification : Component
{
    private readonly List<string> _labels = new();

    /// <summary>The labels, in the order the headset listed them.</summary>
    public IReadOnlyList<string> Labels => _labels;

    /// <summary>True when the labels include <paramref name="label"/> (exact, case-sensitive).</summary>
    public bool Contains(string label) => _labels.Contains(label, StringComparer.Ordinal);

    /// <summary>Replaces the labels; the scene manager sets them when it creates the anchor.</summary>
    public void SetLabels(IEnumerable<string> labels)
    {
        ArgumentNullException.ThrowIfNull(labels);
        _labels.Clear();
        _labels.AddRange(labels);
    }
}
