using System.Numerics;

namespace Lanefire.Desktop.Graphics;

/// <summary>CPU mesh arrays in engine space, wound clockwise seen from outside (<see cref="FrontFace.Clockwise"/>).</summary>
public sealed record MeshData(Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, int[] Indices);

/// <summary>A few shapes for the window demo, the benchmark and the checks; the level builds its own meshes.</summary>
public static class Shapes
{
    public static MeshData Box(Vector3 size)
    {
        Vector3 h = size / 2f;
        // (normal, u, v) with cross(u, v) = normal, so the corners below wind with their cross product outward.
        ReadOnlySpan<(Vector3 n, Vector3 u, Vector3 v)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        var positions = new Vector3[24];
        var normals = new Vector3[24];
        var uvs = new Vector2[24];
        var indices = new int[36];
        for (int f = 0; f < 6; f++)
        {
            var (n, u, v) = faces[f];
            Vector3 c = n * h, du = u * h, dv = v * h;
            int b = f * 4;
            positions[b] = c - du - dv;
            positions[b + 1] = c + du - dv;
            positions[b + 2] = c + du + dv;
            positions[b + 3] = c - du + dv;
            uvs[b] = new(0, 0);
            uvs[b + 1] = new(1, 0);
            uvs[b + 2] = new(1, 1);
            uvs[b + 3] = new(0, 1);
            for (int k = 0; k < 4; k++) normals[b + k] = n;
            ReadOnlySpan<int> quad = [b, b + 1, b + 2, b, b + 2, b + 3];
            quad.CopyTo(indices.AsSpan(f * 6));
        }
        return new MeshData(positions, normals, uvs, indices);
    }

    /// <summary>A unit square on the xy plane, centred, facing −z (toward a camera looking along +z); uv (0, 0) at the bottom left.</summary>
    public static MeshData Quad()
    {
        Vector3[] positions = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)];
        Vector3[] normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        Vector2[] uvs = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        return new MeshData(positions, normals, uvs, [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>A flat square on the xz plane facing +y.</summary>
    public static MeshData Plane(float width, float depth, float uvRepeat = 1f)
    {
        float x = width / 2f, z = depth / 2f;
        // u = +z, v = +x: cross(z, x) = +y.
        Vector3[] positions = [new(-x, 0, -z), new(-x, 0, z), new(x, 0, z), new(x, 0, -z)];
        Vector3[] normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        Vector2[] uvs = [new(0, 0), new(0, uvRepeat), new(uvRepeat, uvRepeat), new(uvRepeat, 0)];
        return new MeshData(positions, normals, uvs, [0, 1, 2, 0, 2, 3]);
    }

    public static MeshData Sphere(float radius, int rings, int segments)
    {
        int cols = segments + 1;
        var positions = new Vector3[(rings + 1) * cols];
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                int i = r * cols + s;
                positions[i] = n * radius;
                normals[i] = n;
                uvs[i] = new Vector2((float)s / segments, (float)r / rings);
            }
        }
        var indices = new List<int>(rings * segments * 6);
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * cols + s, b = a + 1, c = a + cols, d = c + 1;
                // Along s the point turns toward +z, along r it moves down: (a, b, c) winds with its cross product outward.
                if (r > 0) indices.AddRange([a, b, c]);
                if (r < rings - 1) indices.AddRange([b, d, c]);
            }
        }
        return new MeshData(positions, normals, uvs, indices.ToArray());
    }
}
