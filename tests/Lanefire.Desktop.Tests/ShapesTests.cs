/*
 * Checks the triangle lists that Shapes generates, one theory case per shape name, with Make
 * turning the name into a mesh. Each triangle must have an area, wind along its normals and, on
 * the closed shapes, face away from the origin.
 */
using System.Numerics;
using Lanefire.Desktop.Graphics;

namespace Lanefire.Desktop.Tests;

public class ShapesTests
{
    public static TheoryData<string> Names => ["box", "sphere", "plane", "quad"];

    /// <summary>
    /// Any name not listed falls through to the plane, so a new entry in Names needs its own arm
    /// here.
    /// </summary>
    private static MeshData Make(string name) => name switch
    {
        "box" => Shapes.Box(new Vector3(2, 1, 3)),
        "sphere" => Shapes.Sphere(1.5f, 10, 16),
        "quad" => Shapes.Quad(),
        _ => Shapes.Plane(4, 6),
    };

    /// <summary>The engine's convention: cross(b − a, c − a) points the way the face looks, which is also its normal.</summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void TrianglesWindWithTheirCrossProductAlongTheNormal(string name)
    {
        var mesh = Make(name);
        Assert.Equal(mesh.Positions.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Positions.Length, mesh.Uvs.Length);
        Assert.NotEmpty(mesh.Indices);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            Vector3 cross = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            Assert.True(cross.Length() > 1e-6f, $"{name}: triangle {i / 3} is degenerate");
            // The sum is not normalised, as only the sign of the dot product matters.
            Vector3 normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(cross, normal) > 0, $"{name}: triangle {i / 3} winds against its normal");
            Vector3 centroid = (mesh.Positions[a] + mesh.Positions[b] + mesh.Positions[c]) / 3f;
            // Works only for closed shapes around the origin. A flat one through the origin would
            // give a dot product of zero.
            if (name is not ("plane" or "quad")) Assert.True(Vector3.Dot(cross, centroid) > 0, $"{name}: triangle {i / 3} faces inward");
        }
    }
}
