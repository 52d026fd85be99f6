/*
 * Finds the mesh through the MeshFilter on the same object and turns its bounds into world space.
 */
using System.Numerics;

namespace Lanefire.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    /// <summary>
    /// Looks the filter up again while none is cached or once the cached one no longer exists.
    /// </summary>
    public MeshFilter? Filter => filter != null && filter.Exists() ? filter : filter = GetComponent<MeshFilter>();

    public Mesh? Mesh => Filter?.Mesh;

    public override Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            return mesh.Bounds.Transformed(Transform.LocalToWorld);
        }
    }
}
