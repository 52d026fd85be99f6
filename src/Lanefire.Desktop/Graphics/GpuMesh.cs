using System.Numerics;
using Raylib_cs;

namespace Lanefire.Desktop.Graphics;

/// <summary>
/// A mesh on the GPU, uploaded from engine-space arrays. Vertices stay in engine space (the
/// model matrix mirrors them); only the winding is turned over here. Meshes past 65535
/// vertices are cut into several Raylib meshes.
/// </summary>
public sealed unsafe class GpuMesh : IDisposable
{
    private Mesh[] _parts;

    private GpuMesh(Mesh[] parts, Vector3 min, Vector3 max, int vertexCount, int triangleCount)
    {
        _parts = parts;
        BoundsMin = min;
        BoundsMax = max;
        VertexCount = vertexCount;
        TriangleCount = triangleCount;
    }

    /// <summary>Engine-space bounds of the source vertices.</summary>
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int VertexCount { get; }
    public int TriangleCount { get; }
    internal ReadOnlySpan<Mesh> Parts => _parts;
    public int PartCount => _parts.Length;

    public static GpuMesh Upload(MeshData data, FrontFace winding = FrontFace.Clockwise) =>
        Upload(data.Positions, data.Normals, data.Uvs, data.Indices, default, winding);

    public static GpuMesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<ushort> indices, ReadOnlySpan<Vector4> colors = default, FrontFace winding = FrontFace.Clockwise)
    {
        var wide = new int[indices.Length];
        for (int i = 0; i < indices.Length; i++) wide[i] = indices[i];
        return Upload(positions, normals, uvs, wide, colors, winding);
    }

    /// <param name="uvs">Empty for none (all zero).</param>
    /// <param name="indices">Empty when consecutive vertices form the triangles.</param>
    /// <param name="colors">Vertex colours, 0..1 rgba; empty for white.</param>
    public static GpuMesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<int> indices, ReadOnlySpan<Vector4> colors = default, FrontFace winding = FrontFace.Clockwise)
    {
        int n = positions.Length;
        if (normals.Length != n) throw new ArgumentException($"{normals.Length} normals for {n} positions.", nameof(normals));
        if (!uvs.IsEmpty && uvs.Length != n) throw new ArgumentException($"{uvs.Length} uvs for {n} positions.", nameof(uvs));
        if (!colors.IsEmpty && colors.Length != n) throw new ArgumentException($"{colors.Length} colours for {n} positions.", nameof(colors));

        var split = MeshSplitter.Split(indices, n, GlSpace.FlipsWinding(winding));

        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (n == 0) min = max = Vector3.Zero;

        var parts = new Mesh[split.Count];
        int triangles = 0;
        for (int i = 0; i < split.Count; i++)
        {
            parts[i] = UploadPart(split[i], positions, normals, uvs, colors);
            triangles += parts[i].TriangleCount;
        }
        return new GpuMesh(parts, min, max, n, triangles);
    }

    /// <summary>
    /// Plain Raylib meshes of engine arrays, cut where they pass 16-bit indices and wound for the
    /// z mirror, with their CPU copies kept, as Raylib's DrawMesh needs them to draw indexed.
    /// For programs that draw without this renderer (the bare benchmark); free with UnloadMesh.
    /// </summary>
    public static Mesh[] UploadRaylibMeshes(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<int> indices, ReadOnlySpan<Vector4> colors = default)
    {
        var split = MeshSplitter.Split(indices, positions.Length, GlSpace.FlipsWinding(FrontFace.Clockwise));
        var meshes = new Mesh[split.Count];
        for (int i = 0; i < split.Count; i++) meshes[i] = UploadPart(split[i], positions, normals, uvs, colors, keepCpuCopy: true);
        return meshes;
    }

    private static Mesh UploadPart(MeshSplitter.Part part, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Vector4> colors, bool keepCpuCopy = false)
    {
        int count = part.Vertices.Length;
        var mesh = new Mesh(count, part.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var col = mesh.ColorsAs<Color>();
        for (int i = 0; i < count; i++)
        {
            int s = part.Vertices[i];
            pos[i] = positions[s];
            nrm[i] = normals[s];
            uv[i] = uvs.IsEmpty ? Vector2.Zero : uvs[s];
            // Colours are always uploaded: a missing attribute array would read GL's shared
            // default value, which other draws can change.
            col[i] = colors.IsEmpty ? Color.White : ToColor(colors[s]);
        }
        part.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        if (keepCpuCopy) return mesh;

        // The GPU holds the data now; the engine keeps its own copy.
        FreeCpu(ref mesh.Vertices);
        FreeCpu(ref mesh.Normals);
        FreeCpu(ref mesh.TexCoords);
        FreeCpu(ref mesh.Colors);
        Raylib.MemFree(mesh.Indices);
        mesh.Indices = null;
        return mesh;
    }

    private static void FreeCpu<T>(ref T* p) where T : unmanaged
    {
        Raylib.MemFree(p);
        p = null;
    }

    private static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(MathF.Round(c.X * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.Y * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.Z * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.W * 255f), 0, 255));

    public void Dispose()
    {
        foreach (var part in _parts) Raylib.UnloadMesh(part);
        _parts = [];
    }
}
