/*
 * Collects vertices and triangles from successive parts, then turns them into one Mesh. Four
 * vertex lists grow in step, so one index addresses the same vertex in each, and the index list
 * refers to positions in them. Most parts add vertices through Vertex and faces through
 * AddTriangle, while Append copies a finished mesh in directly. Part methods return the builder,
 * so calls can be chained, with Build last.
 */
using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// Builds meshes from simple parts: boxes, cylinders, cones, spheres, quads. Parts can be
/// placed with a matrix and tinted with a vertex colour, so a whole model (a gun, a figure) is
/// one mesh and one draw.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();

    /// <summary>
    /// Read as each vertex is added, so set it before adding a part; parts already added keep their
    /// colour.
    /// </summary>
    public Color Tint { get; set; } = Color.White;

    public int VertexCount => positions.Count;

    /// <summary>
    /// ToArray copies the lists, so the mesh is independent of the builder, which can take more
    /// parts and build again.
    /// </summary>
    public Mesh Build(string name) =>
        new(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray(), colors.ToArray());

    /// <summary>
    /// Adds one entry to each vertex list and returns its index for AddTriangle. Adding to only
    /// some lists would shift later vertices and make the Mesh constructor throw.
    /// </summary>
    private int Vertex(Vector3 p, Vector3 n, Vector2 uv, in Matrix4x4 m)
    {
        positions.Add(Vector3.Transform(p, m));
        var tn = Vector3.TransformNormal(n, m);
        // A matrix that flattens an axis can reduce a normal to zero, and normalizing that gives
        // NaN, so the untransformed normal is kept.
        normals.Add(tn.LengthSquared() > 0 ? Vector3.Normalize(tn) : n);
        uvs.Add(uv);
        colors.Add(Tint);
        return positions.Count - 1;
    }

    /// <summary>A quad from four corners in clockwise order seen from the front.</summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, in Matrix4x4 m, Vector2 uvMin, Vector2 uvMax)
    {
        int i0 = Vertex(a, n, new Vector2(uvMin.X, uvMin.Y), m);
        int i1 = Vertex(b, n, new Vector2(uvMin.X, uvMax.Y), m);
        int i2 = Vertex(c, n, new Vector2(uvMax.X, uvMax.Y), m);
        int i3 = Vertex(d, n, new Vector2(uvMax.X, uvMin.Y), m);
        // Both triangles share the diagonal from a to c, and both keep the clockwise order of the
        // corners.
        AddTriangle(i0, i1, i2, m);
        AddTriangle(i0, i2, i3, m);
    }

    /// <summary>
    /// Corners come in clockwise order as seen before placement. With x scaled by -1 the
    /// determinant is negative, and (0, 1, 2) is stored as (0, 2, 1); rotation and translation
    /// don't change the sign.
    /// </summary>
    private void AddTriangle(int a, int b, int c, in Matrix4x4 m)
    {
        // A mirroring matrix flips the winding; keep faces clockwise from outside.
        if (m.GetDeterminant() < 0) (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>
    /// Each face has its own four corners, 24 vertices in all, because a shared corner could hold
    /// only one normal and the edges would look rounded. Without a matrix the box is centred on the
    /// origin.
    /// </summary>
    public MeshBuilder Box(Vector3 size, Matrix4x4? place = null)
    {
        var m = place ?? Matrix4x4.Identity;
        var h = size * 0.5f;
        var uv0 = Vector2.Zero;
        var uv1 = Vector2.One;
        // each face: corners clockwise seen from outside (left-handed)
        Quad(new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, -h.Y, -h.Z), -Vector3.UnitZ, m, uv0, uv1); // back (−z)
        Quad(new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, -h.Y, h.Z), Vector3.UnitZ, m, uv0, uv1); // front (+z)
        Quad(new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), -Vector3.UnitX, m, uv0, uv1); // left
        Quad(new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, h.Z), Vector3.UnitX, m, uv0, uv1); // right
        Quad(new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), Vector3.UnitY, m, uv0, uv1); // top
        Quad(new(-h.X, -h.Y, h.Z), new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), -Vector3.UnitY, m, uv0, uv1); // bottom
        return this;
    }

    public MeshBuilder Box(Vector3 size, Vector3 center) => Box(size, Matrix4x4.CreateTranslation(center));

    /// <summary>A flat quad in the local xy plane facing −z (toward a camera looking along +z).</summary>
    public MeshBuilder QuadXY(Vector2 size, Matrix4x4? place = null, Vector2? uvMin = null, Vector2? uvMax = null)
    {
        var m = place ?? Matrix4x4.Identity;
        var h = size * 0.5f;
        Quad(new(-h.X, -h.Y, 0), new(-h.X, h.Y, 0), new(h.X, h.Y, 0), new(h.X, -h.Y, 0), -Vector3.UnitZ, m,
            uvMin ?? Vector2.Zero, uvMax ?? Vector2.One);
        return this;
    }

    /// <summary>A flat quad in the local xz plane facing +y.</summary>
    public MeshBuilder QuadXZ(Vector2 size, Matrix4x4? place = null, Vector2? uvMax = null)
    {
        var m = place ?? Matrix4x4.Identity;
        var h = size * 0.5f;
        // The second size component runs along z here, and the texture's v grows toward +z.
        Quad(new(-h.X, 0, -h.Y), new(-h.X, 0, h.Y), new(h.X, 0, h.Y), new(h.X, 0, -h.Y), Vector3.UnitY, m,
            Vector2.Zero, uvMax ?? Vector2.One);
        return this;
    }

    /// <summary>A cylinder along local y, centred on the origin, with caps.</summary>
    public MeshBuilder Cylinder(float radius, float height, int segments = 16, Matrix4x4? place = null) =>
        Frustum(radius, radius, height, segments, place);

    /// <summary>A cone along local y, base at −height/2, tip at +height/2.</summary>
    public MeshBuilder Cone(float radius, float height, int segments = 16, Matrix4x4? place = null) =>
        Frustum(radius, 0.0001f, height, segments, place);

    /// <summary>
    /// Each segment adds 4 side and 6 cap vertices and 4 triangles, so 16 segments make 160
    /// vertices and 64 triangles. The height is a divisor and must not be zero.
    /// </summary>
    public MeshBuilder Frustum(float bottomRadius, float topRadius, float height, int segments = 16, Matrix4x4? place = null)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A round part needs at least 3 segments.");
        var m = place ?? Matrix4x4.Identity;
        float hy = height * 0.5f;
        // Upward tilt of the side normals. Bottom radius 1, top radius 0 and height 2 give 0.5,
        // which is perpendicular to a side going 1 inward and 2 up. Equal radii give 0, so a
        // cylinder's normals stay level.
        float slope = (bottomRadius - topRadius) / height;
        for (int i = 0; i < segments; i++)
        {
            // The last segment ends at a full turn with u = 1 instead of reusing the first
            // vertices at u = 0, which would squeeze the whole texture backwards into it.
            float a0 = i / (float)segments * MathF.Tau, a1 = (i + 1) / (float)segments * MathF.Tau;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            float u0 = i / (float)segments, u1 = (i + 1) / (float)segments;
            // Bottom and top share the normal of their angle, and the next segment repeats it at
            // the same edge, so the side shades smoothly.
            int b0 = Vertex(d0 * bottomRadius + new Vector3(0, -hy, 0), n0, new(u0, 0), m);
            int t0 = Vertex(d0 * topRadius + new Vector3(0, hy, 0), n0, new(u0, 1), m);
            int t1 = Vertex(d1 * topRadius + new Vector3(0, hy, 0), n1, new(u1, 1), m);
            int b1 = Vertex(d1 * bottomRadius + new Vector3(0, -hy, 0), n1, new(u1, 0), m);
            AddTriangle(b0, t1, t0, m);
            AddTriangle(b0, b1, t1, m);
            // caps
            int ct = Vertex(new(0, hy, 0), Vector3.UnitY, new(0.5f, 0.5f), m);
            // Caps repeat the rim positions with a vertical normal to keep the rim sharp. Their
            // uvs place the rim on a circle of radius 0.5 around (0.5, 0.5), so direction +z maps
            // to (0.5, 1).
            int ct0 = Vertex(d0 * topRadius + new Vector3(0, hy, 0), Vector3.UnitY, new(0.5f + d0.X * 0.5f, 0.5f + d0.Z * 0.5f), m);
            int ct1 = Vertex(d1 * topRadius + new Vector3(0, hy, 0), Vector3.UnitY, new(0.5f + d1.X * 0.5f, 0.5f + d1.Z * 0.5f), m);
            AddTriangle(ct, ct0, ct1, m);
            int cb = Vertex(new(0, -hy, 0), -Vector3.UnitY, new(0.5f, 0.5f), m);
            int cb0 = Vertex(d0 * bottomRadius + new Vector3(0, -hy, 0), -Vector3.UnitY, new(0.5f + d0.X * 0.5f, 0.5f + d0.Z * 0.5f), m);
            int cb1 = Vertex(d1 * bottomRadius + new Vector3(0, -hy, 0), -Vector3.UnitY, new(0.5f + d1.X * 0.5f, 0.5f + d1.Z * 0.5f), m);
            // Rim order is the reverse of the top cap's, because this face is seen from below.
            AddTriangle(cb, cb1, cb0, m);
        }
        return this;
    }

    /// <summary>
    /// Lays out a grid of (rings + 1) × (segments + 1) vertices, 187 by default, which neighbouring
    /// faces share for smooth shading. Both counts are divisors, so neither may be zero.
    /// </summary>
    public MeshBuilder Sphere(float radius, int rings = 10, int segments = 16, Matrix4x4? place = null)
    {
        var m = place ?? Matrix4x4.Identity;
        int start = positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float th = u * MathF.Tau;
                // phi runs from 0 at the bottom pole to π at the top, so v grows upward. On a unit
                // sphere the normal is also the position.
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                Vertex(n * radius, n, new(u, v), m);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            // Depends on the vertices having been added row by row from start. With start 0, 16
            // segments, r = 1 and s = 2, the corners are a = 19, b = 36, c = 37, d = 20. At each
            // pole one of the two triangles has no area, as a whole row meets there.
            int a = start + r * row + s, b = a + row, c = b + 1, d = a + 1;
            AddTriangle(a, c, b, m);
            AddTriangle(a, d, c, m);
        }
        return this;
    }

    /// <summary>Add another mesh, placed by a matrix, in the current tint multiplied by its own colours.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 place)
    {
        // The mesh's indices count from its own first vertex, so they are shifted past the
        // vertices already here.
        int start = positions.Count;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            // A mesh without colours counts as white, so it takes the plain tint.
            var c = mesh.Colors?[i] ?? Color.White;
            positions.Add(Vector3.Transform(mesh.Positions[i], place));
            var n = Vector3.TransformNormal(mesh.Normals[i], place);
            normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : mesh.Normals[i]);
            uvs.Add(mesh.Uvs[i]);
            colors.Add(new Color(c.R * Tint.R, c.G * Tint.G, c.B * Tint.B, c.A * Tint.A));
        }
        bool flip = place.GetDeterminant() < 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            indices.Add(start + mesh.Indices[i]);
            // Does AddTriangle's swap with one determinant check for the whole mesh: with start
            // 24, a mirrored (0, 1, 2) becomes 24, 26, 25.
            indices.Add(start + mesh.Indices[flip ? i + 2 : i + 1]);
            indices.Add(start + mesh.Indices[flip ? i + 1 : i + 2]);
        }
        return this;
    }

    // One-part shortcuts.
    public static Mesh CreateBox(string name, Vector3 size) => new MeshBuilder().Box(size).Build(name);
    /// <summary>
    /// A fresh builder means a white tint and a part centred on the origin; to tint, place or
    /// combine parts, use a builder directly.
    /// </summary>
    public static Mesh CreateSphere(string name, float radius, int rings = 10, int segments = 16) => new MeshBuilder().Sphere(radius, rings, segments).Build(name);
    public static Mesh CreateCylinder(string name, float radius, float height, int segments = 16) => new MeshBuilder().Cylinder(radius, height, segments).Build(name);
    public static Mesh CreateQuad(string name, Vector2 size) => new MeshBuilder().QuadXY(size).Build(name);
}
