namespace RoomBoxer.Engine.Navigation;

/// <summary>
/// Anything that can describe its solid shape as world-space triangles for a navigation build
/// (colliders, mesh filters, room anchors).
/// </summary>
/// <remarks>A surface takes an enabled source as the whole shape of its object and the objects under it, and skips
/// the colliders there.</remarks>
public interface INavGeometrySource
{
    /// <summary>Adds this source's triangles, in world space, to <paramref name="geometry"/>.</summary>
    /// <remarks>Triangles are wound so that <c>Cross(b - a, c - a)</c> points out of the solid (see <see cref="NavMeshGeometry"/>).</remarks>
    void CollectNavGeometry(NavMeshGeometry geometry);
}
