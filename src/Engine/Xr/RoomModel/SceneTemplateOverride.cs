using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Xr.RoomModel;

/// <summary>An anchor template used instead of the default one for anchors carrying a label string.</summary>
/// <param name="ClassificationLabel">The label string, e.g. "COUCH".</param>
/// <param name="Prefab">The template to instantiate for such anchors.</param>
public readonly record struct SceneTemplateOverride(string ClassificationLabel, Template Prefab);
