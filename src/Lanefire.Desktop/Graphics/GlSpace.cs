using System.Numerics;
using Raylib_cs;

namespace Lanefire.Desktop.Graphics;

/// <summary>
/// The engine is left-handed (+x right, +y up, +z forward) with row-vector matrices (v * M);
/// OpenGL is right-handed with column vectors. Everything crosses over here by mirroring z.
/// The picture stays the same, so +x still shows on the right, but every triangle's winding
/// turns over on the way, which is why meshes flip their index order at upload.
/// </summary>
public static class GlSpace
{
    /// <summary>Mirror of z; multiplying an engine matrix by it on the right maps its output into GL space.</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>
    /// Whether indices must be reversed at upload. The mirror turns every triangle over, so a
    /// mesh wound clockwise in engine space comes out counter-clockwise, GL's front, only when reversed.
    /// </summary>
    internal static bool FlipsWinding(FrontFace authored) => authored == FrontFace.Clockwise;

    public static Vector3 Point(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>Engine-local to GL-world, still in row-vector form (v * M).</summary>
    public static Matrix4x4 Model(in Matrix4x4 engineWorld) => engineWorld * MirrorZ;

    /// <summary>The form Raylib's DrawMesh wants: GL column-vector form.</summary>
    public static Matrix4x4 ModelForRaylib(in Matrix4x4 engineWorld) => Matrix4x4.Transpose(Model(engineWorld));

    /// <summary>
    /// The GL model matrix as four columns, ready for a vec4 uniform or instance attribute.
    /// Column j of the GL matrix is row j of the engine matrix with its z negated.
    /// </summary>
    public static void ModelColumns(in Matrix4x4 m, out Vector4 c0, out Vector4 c1, out Vector4 c2, out Vector4 c3)
    {
        c0 = new Vector4(m.M11, m.M12, -m.M13, m.M14);
        c1 = new Vector4(m.M21, m.M22, -m.M23, m.M24);
        c2 = new Vector4(m.M31, m.M32, -m.M33, m.M34);
        c3 = new Vector4(m.M41, m.M42, -m.M43, m.M44);
    }

    /// <summary>A Raylib camera looking the way the engine camera looks.</summary>
    public static Camera3D Camera(in CameraView view)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        Vector3 position = Point(view.Position);
        return new Camera3D(position, position + Point(forward), Point(up), view.FieldOfViewY, CameraProjection.Perspective);
    }
}

/// <summary>An engine camera: pose in engine space, vertical field of view in degrees, clip distances.</summary>
public readonly record struct CameraView(Vector3 Position, Quaternion Rotation, float FieldOfViewY = 60f, float Near = 0.3f, float Far = 1000f);
