using System.Numerics;

namespace RoomBoxer.Engine.Xr.RoomModel;

/// <summary>One anchor of the headset's stored scene model: a plane (floor, ceiling, wall face, frame) or a volume (furniture).</summary>
/// <param name="Name">Name the anchor's scene object gets.</param>
/// <param name="IsPlane">True for a plane, false for a volume.</param>
/// <param name="Labels">Semantic label strings as the headset lists them, e.g. "WALL_FACE".</param>
/// <param name="Position">World position of the anchor (a plane's or volume's centre), in metres.</param>
/// <param name="Rotation">World rotation; a plane lies in its local x/y plane and faces along local +z.</param>
/// <param name="Size">A plane's width and height in x and y (z unused, normally 1); a volume's width, height and depth.</param>
public sealed record SceneModelAnchor(string Name, bool IsPlane, IReadOnlyList<string> Labels, Vector3 Position, Quaternion Rotation, Vector3 Size);
