namespace Lanefire.Desktop.Graphics;

/// <summary>How front faces wind, seen from outside, in the space the mesh was authored in.</summary>
public enum FrontFace
{
    /// <summary>Clockwise seen from outside in the engine's left-handed space: cross(b − a, c − a) points outward.</summary>
    Clockwise,
    CounterClockwise,
}

/// <summary>
/// Raylib draws with 16-bit indices, so a mesh with more vertices is cut into parts, each with
/// its own vertex subset. Triangles keep their order; shared vertices are copied into every part that uses them.
/// </summary>
public static class MeshSplitter
{
    public const int MaxVerticesPerPart = 65535;

    /// <param name="Vertices">For each vertex of the part, the source vertex it copies.</param>
    /// <param name="Indices">Triangles as indices into <paramref name="Vertices"/>.</param>
    public sealed record Part(int[] Vertices, ushort[] Indices);

    /// <summary>Splits a triangle list; an empty index list means consecutive vertices form the triangles.</summary>
    public static List<Part> Split(ReadOnlySpan<int> indices, int vertexCount, bool flipWinding, int maxVertices = MaxVerticesPerPart)
    {
        if (maxVertices < 3 || maxVertices > MaxVerticesPerPart)
            throw new ArgumentOutOfRangeException(nameof(maxVertices));
        int indexCount = indices.IsEmpty ? vertexCount : indices.Length;
        if (indexCount % 3 != 0)
            throw new ArgumentException($"A triangle list needs a multiple of three indices, not {indexCount}.");

        var parts = new List<Part>();
        if (vertexCount <= maxVertices)
        {
            var all = new int[vertexCount];
            var local = new ushort[indexCount];
            for (int i = 0; i < vertexCount; i++) all[i] = i;
            for (int i = 0; i < indexCount; i += 3)
            {
                int a = IndexAt(indices, i), b = IndexAt(indices, i + 1), c = IndexAt(indices, i + 2);
                if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
                    throw new ArgumentException($"Triangle {i / 3} refers to a vertex outside 0..{vertexCount - 1}.");
                local[i] = (ushort)a;
                local[i + 1] = (ushort)(flipWinding ? c : b);
                local[i + 2] = (ushort)(flipWinding ? b : c);
            }
            parts.Add(new Part(all, local));
            return parts;
        }

        var map = new int[vertexCount];
        Array.Fill(map, -1);
        var vertices = new List<int>(maxVertices);
        var partIndices = new List<ushort>();
        Span<int> tri = stackalloc int[3];
        for (int i = 0; i < indexCount; i += 3)
        {
            tri[0] = IndexAt(indices, i);
            tri[1] = IndexAt(indices, i + (flipWinding ? 2 : 1));
            tri[2] = IndexAt(indices, i + (flipWinding ? 1 : 2));
            int needed = 0;
            for (int k = 0; k < 3; k++)
            {
                if ((uint)tri[k] >= (uint)vertexCount)
                    throw new ArgumentException($"Triangle {i / 3} refers to a vertex outside 0..{vertexCount - 1}.");
                if (map[tri[k]] < 0 && (k == 0 || tri[k] != tri[0]) && (k < 2 || tri[k] != tri[1])) needed++;
            }
            if (vertices.Count + needed > maxVertices)
            {
                foreach (int v in vertices) map[v] = -1;
                parts.Add(new Part(vertices.ToArray(), partIndices.ToArray()));
                vertices.Clear();
                partIndices.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = tri[k];
                if (map[v] < 0)
                {
                    map[v] = vertices.Count;
                    vertices.Add(v);
                }
                partIndices.Add((ushort)map[v]);
            }
        }
        if (partIndices.Count > 0 || parts.Count == 0)
            parts.Add(new Part(vertices.ToArray(), partIndices.ToArray()));
        return parts;
    }

    private static int IndexAt(ReadOnlySpan<int> indices, int i) => indices.IsEmpty ? i : indices[i];
}
