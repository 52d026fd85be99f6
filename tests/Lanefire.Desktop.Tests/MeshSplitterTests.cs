/*
 * Checks that MeshSplitter.Split cuts a triangle list into parts of limited vertex count without
 * losing, reordering or altering a triangle. Rebuild turns the parts back into source vertex
 * numbers, Triangles derives the expected list straight from the input, and the two must match
 * exactly. Further tests cover a mesh too large for one part at the default limit, and index lists
 * that must be refused with an ArgumentException.
 */
using Lanefire.Desktop.Graphics;

namespace Lanefire.Desktop.Tests;

public class MeshSplitterTests
{
    /// <summary>Every part's triangles, mapped back to source vertices, in order.</summary>
    private static List<(int, int, int)> Rebuild(List<MeshSplitter.Part> parts)
    {
        // A part's Indices point into its own Vertices, which hold source vertex numbers. With
        // Vertices [5, 6, 7], the indices 0, 2, 1 give the triangle (5, 7, 6).
        var triangles = new List<(int, int, int)>();
        foreach (var part in parts)
            for (int i = 0; i < part.Indices.Length; i += 3)
                triangles.Add((part.Vertices[part.Indices[i]], part.Vertices[part.Indices[i + 1]], part.Vertices[part.Indices[i + 2]]));
        return triangles;
    }

    /// <summary>
    /// Flipping swaps the last two corners and keeps the first, so (0, 1, 2) becomes (0, 2, 1). A
    /// rotated form such as (2, 1, 0) has the same winding but would fail the comparison.
    /// </summary>
    private static List<(int, int, int)> Triangles(int[] indices, bool flip)
    {
        var triangles = new List<(int, int, int)>();
        for (int i = 0; i < indices.Length; i += 3)
            triangles.Add(flip ? (indices[i], indices[i + 2], indices[i + 1]) : (indices[i], indices[i + 1], indices[i + 2]));
        return triangles;
    }

    /// <summary>A strip of quads: neighbours share vertices, so a cut must copy the shared ones.</summary>
    private static int[] Strip(int quads)
    {
        var indices = new List<int>();
        for (int q = 0; q < quads; q++)
        {
            // Quad q uses vertices 2q to 2q + 3, so quad 1 is 2, 3, 4, 5 and shares 2 and 3 with
            // quad 0. A strip of n quads needs 2n + 2 vertices: 10 for four, 42 for twenty.
            int a = 2 * q, b = a + 1, c = a + 2, d = a + 3;
            indices.AddRange([a, b, c, b, d, c]);
        }
        return indices.ToArray();
    }

    public static TheoryData<string, int[], int, int, bool> Cases => new()
    {
        // name, indices, vertex count, vertex limit, flip
        { "fits in one part", Strip(4), 10, 10, false },
        { "strip cut in several parts", Strip(20), 42, 7, false },
        { "strip cut and flipped", Strip(20), 42, 7, true },
        { "degenerate and repeated corners", [0, 0, 1, 2, 3, 3, 4, 4, 4, 1, 2, 5, 5, 6, 0], 7, 3, false },
        { "far-apart indices", [0, 50, 99, 99, 50, 1, 2, 3, 98], 100, 4, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PartsKeepEveryTriangleInOrderWithinTheLimit(string _, int[] indices, int vertexCount, int limit, bool flip)
    {
        var parts = MeshSplitter.Split(indices, vertexCount, flip, limit);

        // The size and index checks alone would accept an empty result; the comparison at the end
        // is what proves no triangle is missing, degenerate ones included.
        Assert.All(parts, p => Assert.InRange(p.Vertices.Length, 0, limit));
        Assert.All(parts, p => Assert.All(p.Indices, i => Assert.InRange(i, 0, p.Vertices.Length - 1)));
        Assert.Equal(Triangles(indices, flip), Rebuild(parts));
    }

    [Fact]
    public void MeshPastSixteenBitIndicesIsCutInTwo()
    {
        // Separate triangles without an index list: 70 002 vertices.
        const int vertexCount = 70_002;
        // An empty index list means every three consecutive vertices form a triangle, so the
        // vertex count must be a multiple of three.
        var parts = MeshSplitter.Split([], vertexCount, flipWinding: false);

        Assert.Equal(2, parts.Count);
        Assert.All(parts, p => Assert.True(p.Vertices.Length <= MeshSplitter.MaxVerticesPerPart));
        // No triangle shares a vertex with another here, so the cut copies none and the parts add
        // up to exactly the source count.
        Assert.Equal(vertexCount, parts.Sum(p => p.Vertices.Length));
        var rebuilt = Rebuild(parts);
        Assert.Equal(vertexCount / 3, rebuilt.Count);
        Assert.Equal((69_999, 70_000, 70_001), rebuilt[^1]);
    }

    /// <summary>
    /// In turn: a list that is not whole triangles, an index one past the last vertex, and a
    /// negative index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, 3)]
    [InlineData(new[] { 0, 1, 3 }, 3)]
    [InlineData(new[] { 0, 1, -1 }, 3)]
    public void MalformedTriangleListsAreRefused(int[] indices, int vertexCount) =>
        Assert.Throws<ArgumentException>(() => MeshSplitter.Split(indices, vertexCount, false));

    [Fact]
    public void OutOfRangeIndexInALargeMeshIsRefused()
    {
        // With 70 000 vertices the last valid index is 69 999, so this is one too far in a mesh
        // that is also over the limit of a single part.
        int[] indices = [0, 1, 70_000];
        Assert.Throws<ArgumentException>(() => MeshSplitter.Split(indices, 70_000, false));
    }
}
