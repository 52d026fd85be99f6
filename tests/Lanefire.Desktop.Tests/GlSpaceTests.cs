/*
 * Checks that positions, cameras, model matrices and triangle winding keep their meaning when
 * GlSpace takes them from the engine's space, where z points forward, to GL's right-handed one.
 * The tests convert a camera, build a view-projection matrix from it, project converted points to
 * screen coordinates and look at signs: right must have positive x, up positive y, and front faces
 * must wind counter-clockwise. The work is pure arithmetic on the CPU, so no window or GL context
 * is opened.
 */
using System.Numerics;
using Lanefire.Desktop.Graphics;
using Raylib_cs;

namespace Lanefire.Desktop.Tests;

/// <summary>
/// The engine-to-GL crossing, checked by projecting with right-handed System.Numerics matrices,
/// which follow the same conventions as the GL camera Raylib builds.
/// </summary>
public class GlSpaceTests
{
    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the view comes before the
    /// projection. FovY is in degrees and has to become radians here.
    /// </summary>
    private static Matrix4x4 ViewProjection(Camera3D camera, float aspect = 540f / 960f) =>
        Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up)
        * Matrix4x4.CreatePerspectiveFieldOfView(camera.FovY * MathF.PI / 180f, aspect, 0.1f, 500f);

    /// <summary>
    /// The divide by W gives screen coordinates from -1 to 1 inside the view, with y up. W must be
    /// positive first, because dividing by a negative W would flip both signs and let a point
    /// behind the camera pass as a mirrored one.
    /// </summary>
    private static Vector2 Ndc(Vector3 glWorld, in Matrix4x4 viewProj)
    {
        var clip = Vector4.Transform(new Vector4(glWorld, 1f), viewProj);
        Assert.True(clip.W > 0, "point is behind the camera");
        return new Vector2(clip.X, clip.Y) / clip.W;
    }

    /// <summary>
    /// A yaw of 90 turns forward (+Z) to +X, and a positive pitch tilts forward downwards. In a
    /// product such as Yaw(-135) * Pitch(10) the right-hand rotation applies first, so the camera
    /// is pitched and then turned about the vertical without rolling.
    /// </summary>
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    public static TheoryData<Vector3, Quaternion> Cameras => new()
    {
        { new Vector3(0, 5, -9), Pitch(20) },
        { Vector3.Zero, Quaternion.Identity },
        { new Vector3(4, 1, 2), Yaw(90) },
        { new Vector3(-3, 2, 7), Yaw(-135) * Pitch(10) },
        { new Vector3(0, 10, 0), Pitch(80) },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void CameraRightAndUpShowRightAndUp(Vector3 position, Quaternion rotation)
    {
        var view = new CameraView(position, rotation);
        var viewProj = ViewProjection(GlSpace.Camera(view));
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation) * 10f;
        Vector3 right = Vector3.Transform(Vector3.UnitX, rotation) * 3f;
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation) * 3f;

        // The side and up points are offset from a point ten units ahead, which keeps them in
        // front of the camera and at the same depth. A missing mirror would leave the centre at
        // zero but send the engine's right to negative x, so the sign checks below carry the test.
        var centre = Ndc(GlSpace.Point(position + forward), viewProj);
        var onRight = Ndc(GlSpace.Point(position + forward + right), viewProj);
        var above = Ndc(GlSpace.Point(position + forward + up), viewProj);

        Assert.Equal(0f, centre.X, 3);
        Assert.Equal(0f, centre.Y, 3);
        Assert.True(onRight.X > 0.1f, $"engine right came out at x {onRight.X}");
        Assert.Equal(0f, onRight.Y, 3);
        Assert.True(above.Y > 0.1f, $"engine up came out at y {above.Y}");
    }

    [Fact]
    public void MarkerAtPlusXIsOnTheRightOfTheDemoCamera()
    {
        var viewProj = ViewProjection(GlSpace.Camera(new CameraView(new Vector3(0, 5, -9), Pitch(20))));
        Assert.True(Ndc(GlSpace.Point(new Vector3(3, 0.5f, 0)), viewProj).X > 0.3f);
        Assert.True(Ndc(GlSpace.Point(new Vector3(-3, 0.5f, 0)), viewProj).X < -0.3f);
    }

    /// <summary>
    /// Products read left to right: scale, then rotation, then translation. The last entry has a
    /// negative scale, so the crossing is also tried on a matrix that already mirrors.
    /// </summary>
    public static TheoryData<Matrix4x4> Worlds => new()
    {
        Matrix4x4.Identity,
        Matrix4x4.CreateTranslation(1, -2, 3),
        Matrix4x4.CreateScale(2, 0.5f, 3) * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.3f, 1.1f) * Matrix4x4.CreateTranslation(-4, 1, 6),
        Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0, 0, 2),
    };

    [Theory]
    [MemberData(nameof(Worlds))]
    public void ModelColumnsPlaceVerticesWhereTheEngineDoesMirrored(Matrix4x4 world)
    {
        GlSpace.ModelColumns(world, out var c0, out var c1, out var c2, out var c3);
        var raylib = GlSpace.ModelForRaylib(world);
        // The zero vertex leaves only the translation, c3, so a fault there shows apart from the
        // other three columns. The unequal coordinates of the other two reveal swapped axes.
        foreach (var local in new[] { Vector3.Zero, new Vector3(1, 2, 3), new Vector3(-0.5f, 4, -2) })
        {
            Vector3 expected = GlSpace.Point(Vector3.Transform(local, world));
            // As GLSL reads mat4(c0, c1, c2, c3) * vec4(local, 1).
            Vector4 shader = c0 * local.X + c1 * local.Y + c2 * local.Z + c3;
            // Raylib multiplies its column-vector matrix from the left.
            Vector4 column = Vector4.Transform(new Vector4(local, 1f), Matrix4x4.Transpose(raylib));
            AssertNear(expected, new Vector3(shader.X, shader.Y, shader.Z));
            AssertNear(expected, new Vector3(column.X, column.Y, column.Z));
        }
    }

    public static TheoryData<string, Matrix4x4> ShapesAndPoses => new()
    {
        { "box", Matrix4x4.Identity },
        { "box", Matrix4x4.CreateFromYawPitchRoll(0.6f, 0.4f, 0.2f) * Matrix4x4.CreateTranslation(1, 0.5f, 1) },
        { "box", Matrix4x4.CreateScale(3, 0.5f, 1) * Matrix4x4.CreateTranslation(-1, 0, 2) },
        { "sphere", Matrix4x4.CreateTranslation(0.5f, -0.5f, 1) },
        { "plane", Matrix4x4.CreateTranslation(0, -2, 4) },
    };

    /// <summary>
    /// After the upload's index flip and the z mirror, faces turned toward the camera must wind
    /// counter-clockwise on screen (GL keeps them) and faces turned away clockwise (GL culls them).
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapesAndPoses))]
    public void UploadedWindingFacesOutwardThroughTheMirror(string shape, Matrix4x4 world)
    {
        MeshData mesh = shape switch
        {
            "box" => Shapes.Box(Vector3.One),
            "sphere" => Shapes.Sphere(1f, 8, 12),
            _ => Shapes.Plane(4, 4),
        };
        Vector3 eye = new(0.7f, 1.5f, -6f);
        var viewProj = ViewProjection(GlSpace.Camera(new CameraView(eye, Pitch(10))));
        // Single holds only while these shapes are small enough to stay in one part. The last
        // argument asks Split to reverse the triangles, as for an upload of clockwise meshes.
        var part = Assert.Single(MeshSplitter.Split(mesh.Indices, mesh.Positions.Length, GlSpace.FlipsWinding(FrontFace.Clockwise)));

        int toward = 0, away = 0;
        for (int i = 0; i < part.Indices.Length; i += 3)
        {
            // Indices point into the part's own vertex list, which in turn holds indices into the
            // mesh, so two lookups are needed to reach a position.
            int a = part.Vertices[part.Indices[i]], b = part.Vertices[part.Indices[i + 1]], c = part.Vertices[part.Indices[i + 2]];
            Vector3 wa = Vector3.Transform(mesh.Positions[a], world), wb = Vector3.Transform(mesh.Positions[b], world), wc = Vector3.Transform(mesh.Positions[c], world);
            // The plane's outward side, told apart by the vertex normals; a flat triangle faces
            // the camera exactly when that side does.
            Vector3 normal = Vector3.TransformNormal(mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c], Matrix4x4.Transpose(Inverse(world)));
            Vector3 plane = Vector3.Cross(wb - wa, wc - wa);
            // The cross product's sign depends on the index order, which is the very thing under
            // test. Turning it to the normals' side makes the expected facing independent of the
            // winding.
            Vector3 outward = Vector3.Dot(plane, normal) >= 0 ? plane : -plane;
            float facing = Vector3.Dot(outward, eye - wa);
            // A triangle seen almost edge-on has a facing whose sign is mere rounding, so it is
            // left out.
            if (MathF.Abs(facing) < 1e-3f) continue;

            Vector2 pa = Ndc(GlSpace.Point(wa), viewProj), pb = Ndc(GlSpace.Point(wb), viewProj), pc = Ndc(GlSpace.Point(wc), viewProj);
            // This is twice the signed area, positive for counter-clockwise with y up: (0,0),
            // (1,0), (0,1) gives 1 * 1 - 0 * 0 = 1.
            float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            if (MathF.Abs(area) < 1e-7f) continue;
            if (facing > 0)
            {
                Assert.True(area > 0, $"triangle {i / 3} faces the camera but winds clockwise");
                toward++;
            }
            else
            {
                Assert.True(area < 0, $"triangle {i / 3} faces away but winds counter-clockwise");
                away++;
            }
        }
        // Guards against a pass in which the loop skipped everything. The plane is exempt from the
        // second count because its triangles all face the same way.
        Assert.True(toward > 0);
        if (shape != "plane") Assert.True(away > 0);
    }

    [Fact]
    public void OnlyClockwiseMeshesAreReversed()
    {
        Assert.True(GlSpace.FlipsWinding(FrontFace.Clockwise));
        Assert.False(GlSpace.FlipsWinding(FrontFace.CounterClockwise));
    }

    /// <summary>
    /// Normals need the inverse transpose to stay perpendicular under uneven scale: with scale (3,
    /// 0.5, 1) a normal's parts are multiplied by 1/3, 2 and 1. A singular matrix has no inverse
    /// and throws.
    /// </summary>
    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : throw new ArgumentException("singular");

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
