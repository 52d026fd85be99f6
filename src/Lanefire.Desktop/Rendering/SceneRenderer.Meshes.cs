/*
 * Turns meshes, quads and particles into a world matrix and a Surface, then sends each to _lit at
 * once or into _blended for later. DrawView must set _eye and begin _lit before calling the queue
 * methods, because distances are measured from _eye; it sorts and empties _blended afterwards.
 * Meshes and particles go through SurfaceOf and Queue, which splits them by opacity. Sprites and
 * world images use the shared _quad and go straight to _blended, where drop shadows join them in
 * one order.
 */
using System.Numerics;
using Lanefire.Desktop.Graphics;
using Lanefire.Engine;
using EngineBlend = Lanefire.Engine.BlendMode;
using Material = Lanefire.Engine.Material;

namespace Lanefire.Desktop.Rendering;

// Meshes, sprites, world images and mesh particles: opaque ones drawn at once, blended ones queued
// to be sorted back to front.
public sealed partial class SceneRenderer
{
    private void QueueMesh(MeshRenderer renderer, in Frustum frustum)
    {
        var mesh = renderer.Mesh;
        var materials = renderer.DrawMaterials;
        // An empty first slot hides the whole mesh, even if later slots are filled.
        if (mesh is null || mesh.TriangleCount == 0 || materials.Length == 0 || materials[0] is not { } material) return;
        Matrix4x4 world = Poses.Pose(renderer.Transform);
        var bounds = mesh.Bounds.Transformed(world);
        // The sphere reaches the corners of the box: half extents (3, 4, 0) give radius 5. Testing
        // here spares a mesh out of view the GPU lookup below.
        if (!frustum.Intersects(bounds.Center, bounds.Extents.Length())) return;
        // Negative when an odd number of axes is flipped: scale (-1, 1, 1) gives -1, while (-1,
        // -1, 1) is only a half turn and gives 1.
        bool mirrored = Determinant3(world) < 0f;
        var gpuMesh = _gpu.Mesh(mesh);
        // Each further material draws the whole mesh again over the first (a scrolling overlay, say).
        for (int i = 0; i < materials.Length; i++)
        {
            var surface = SurfaceOf(materials[i], Vector4.One);
            // A mirroring scale turns the faces over; showing both sides keeps such a mesh whole.
            if (mirrored) surface = surface with { DoubleSided = true };
            Queue(gpuMesh, mesh, world, surface, bounds.Center);
        }
    }

    private void QueueSprite(SpriteRenderer renderer, in Frustum frustum)
    {
        if (renderer.Sprite is not { } sprite) return;
        var size = renderer.Size;
        Matrix4x4 world = Matrix4x4.CreateScale(size.X, size.Y, 1f) * Poses.Pose(renderer.Transform);
        Vector3 center = world.Translation;
        // Half the summed sizes of the first two rows is never less than the distance to a corner,
        // whatever the rotation: an unrotated 2 by 1 sprite gets 1.5, its corner lies at about
        // 1.12.
        if (!frustum.Intersects(center, 0.5f * (MathF.Abs(world.M11) + MathF.Abs(world.M12) + MathF.Abs(world.M13)
                                                + MathF.Abs(world.M21) + MathF.Abs(world.M22) + MathF.Abs(world.M23)))) return;
        var material = renderer.DrawMaterials.Length > 0 ? renderer.DrawMaterials[0] : null;
        Vector4 color = renderer.Color.ToVector4() * (material?.Color.ToVector4() ?? Vector4.One);
        // Even an opaque material becomes Alpha here, so a sprite is sorted with the blended draws
        // whatever its material.
        var surface = new Surface(color, _gpu.TextureId(sprite.Texture), sprite.UvMin, material?.Flash ?? 0f, material?.Emission ?? 0f)
        {
            UvScale = sprite.UvMax - sprite.UvMin,
            Unlit = material is null || material.Unlit,
            Blend = material?.Blend == EngineBlend.Additive ? SurfaceBlend.Additive : SurfaceBlend.Alpha,
            DoubleSided = true,
        };
        _blended.Add(new BlendedDraw(Vector3.DistanceSquared(center, _eye), _quad, null, world, surface));
    }

    /// <summary>An interface image outside any canvas: a quad on the object's local xy plane, filled from the left.</summary>
    private void QueueWorldImage(UiImage image, in Frustum frustum)
    {
        var rect = image.GetComponent<UiRect>();
        Vector2 size = rect?.Size ?? Vector2.One;
        Vector2 pivot = rect?.Pivot ?? new Vector2(0.5f, 0.5f);
        float fill = image.FillMethod == FillMethod.Horizontal ? image.FillAmount : 1f;
        if (fill <= 0f || size.X <= 0f || size.Y <= 0f) return;
        float alpha = PanelGroup.EffectiveAlpha(image.GameObject);
        Vector4 color = image.Color.ToVector4() * new Vector4(1f, 1f, 1f, alpha);
        if (color.W <= 0.002f) return;

        float left = -pivot.X * size.X, bottom = -pivot.Y * size.Y;
        // The left edge stays put as the fill shrinks: width 4, pivot 0.5 and fill 0.25 give left
        // -2 and centre -1.5, so the quad spans -2 to -1.
        var center = new Vector3(left + size.X * fill * 0.5f, bottom + size.Y * 0.5f, 0f);
        Matrix4x4 world = Matrix4x4.CreateScale(size.X * fill, size.Y, 1f) * Matrix4x4.CreateTranslation(center)
                          * Poses.Pose(image.Transform);
        if (!frustum.Intersects(world.Translation, 0.75f * (size.X + size.Y) * image.Transform.LossyScale.Length())) return;
        var sprite = image.Sprite;
        Vector2 uvMin = sprite?.UvMin ?? Vector2.Zero, uvSpan = (sprite?.UvMax ?? Vector2.One) - uvMin;
        // The texture span shrinks with the quad, so a partial fill cuts the picture off instead
        // of squeezing it.
        var surface = new Surface(color, _gpu.TextureId(sprite?.Texture), uvMin)
        {
            UvScale = new Vector2(uvSpan.X * fill, uvSpan.Y),
            Unlit = true,
            Blend = SurfaceBlend.Alpha,
            DoubleSided = true,
        };
        _blended.Add(new BlendedDraw(Vector3.DistanceSquared(world.Translation, _eye), _quad, null, world, surface));
    }

    private void QueueParticleMeshes(ParticleSystem system)
    {
        // DrawView sends only systems with a mesh here, which the null-forgiving mark relies on.
        var gpu = _gpu.Mesh(system.ParticleMesh!);
        var material = system.Material;
        foreach (ref readonly var p in system.AliveParticles)
        {
            float size = system.SizeOf(p);
            Vector3 position = Poses.ParticlePosition(p);
            Matrix4x4 world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(position);
            Vector4 tint = system.ColorOf(p).ToVector4();
            var surface = material is null ? new Surface(tint) : SurfaceOf(material, tint);
            Queue(gpu, system.ParticleMesh, world, surface, position);
        }
    }

    /// <summary>
    /// Opaque draws are recorded here, blended ones by DrawView after sorting, so the recording
    /// keeps the order of drawing. Alpha surfaces at 0.002 or below are dropped; additive ones stay
    /// even at zero alpha.
    /// </summary>
    private void Queue(GpuMesh mesh, Engine.Mesh? source, in Matrix4x4 world, in Surface surface, Vector3 center)
    {
        if (surface.IsOpaque)
        {
            _lit.Draw(mesh, world, surface);
            _recording?.Meshes.Add(new MeshDraw(source, world, surface));
        }
        else if (surface.Color.W > 0.002f || surface.Blend == SurfaceBlend.Additive)
            _blended.Add(new BlendedDraw(Vector3.DistanceSquared(center, _eye), mesh, source, world, surface));
    }

    private Surface SurfaceOf(Material material, Vector4 tint) =>
        new(material.Color.ToVector4() * tint, _gpu.TextureId(material.MainTexture), material.MainTextureOffset, material.Flash, material.Emission)
        {
            UvScale = material.MainTextureScale,
            Unlit = material.Unlit,
            Blend = material.Blend switch
            {
                EngineBlend.Additive => SurfaceBlend.Additive,
                EngineBlend.Transparent => SurfaceBlend.Alpha,
                _ => SurfaceBlend.Opaque,
            },
            DoubleSided = material.DoubleSided,
        };

    private static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    /// <summary>
    /// Without a light, the defaults of Lighting stand and only fog is set. With far clip 100, fog
    /// starts at 55 and is full at 98, just before geometry is clipped.
    /// </summary>
    private static Lighting LightingFor(Light? light, Engine.Camera camera)
    {
        var clear = camera.ClearColor;
        var lighting = new Lighting
        {
            // Far things fade into the clear colour instead of popping at the far plane.
            Fog = true,
            FogColor = new Vector3(clear.R, clear.G, clear.B),
            FogStart = camera.FarClip * 0.55f,
            FogEnd = camera.FarClip * 0.98f,
        };
        if (light is null) return lighting;
        var c = light.Color;
        var a = light.Ambient;
        // A zero direction cannot be normalised (it would give NaN), so the default direction
        // stays.
        return lighting with
        {
            Direction = light.Direction.LengthSquared() > 0f ? Vector3.Normalize(light.Direction) : lighting.Direction,
            LightColor = new Vector3(c.R, c.G, c.B) * light.Intensity,
            Ambient = new Vector3(a.R, a.G, a.B),
        };
    }

    /// <summary>
    /// Distance is squared, which sorts the same without a root. Source is null for the shared
    /// quad, which has no engine mesh behind it.
    /// </summary>
    private readonly record struct BlendedDraw(float Distance, GpuMesh Mesh, Engine.Mesh? Source, Matrix4x4 World, Surface Surface);
}
