using System.Numerics;
using System.Runtime.InteropServices;
using Lanefire.Desktop.Graphics;
using Lanefire.Engine;

namespace Lanefire.Desktop.Rendering;

// Drop shadows: one soft patch on the ground per object tree, queued with the blended meshes.
public sealed partial class SceneRenderer
{
    private void CollectCaster(MeshRenderer renderer, in Frustum frustum)
    {
        var mesh = renderer.Mesh;
        if (mesh is null || mesh.TriangleCount == 0 || renderer.DrawMaterials.Length == 0) return;
        var bounds = mesh.Bounds.Transformed(Poses.Pose(renderer.Transform));
        if (frustum.Intersects(bounds.Center, bounds.Extents.Length())) _casters.Add((renderer.Transform.Root, bounds));
    }

    /// <summary>
    /// The simple drop shadow: a soft dark patch on the ground under each object, one per object
    /// tree so that a figure made of many parts casts one shadow. A tree spread wider than
    /// <see cref="ShadowGroupSpan"/> is a container of separate things, whose parts cast their own.
    /// Flat things lying on the ground (floors, strips) cast none; higher things cast fainter ones.
    /// </summary>
    private void QueueShadows(float ground)
    {
        if (_casters.Count == 0) return;
        foreach (var (root, bounds) in _casters)
        {
            ref var group = ref CollectionsMarshal.GetValueRefOrAddDefault(_shadowGroups, root, out bool seen);
            group.Bounds = seen ? group.Bounds.Encapsulate(bounds) : bounds;
        }
        foreach (var (root, bounds) in _casters)
        {
            ref var group = ref CollectionsMarshal.GetValueRefOrNullRef(_shadowGroups, root);
            bool container = MathF.Max(group.Bounds.Extents.X, group.Bounds.Extents.Z) * 2f > ShadowGroupSpan;
            if (container) QueueShadow(bounds, ground);
            else if (!group.Drawn)
            {
                group.Drawn = true;
                QueueShadow(group.Bounds, ground);
            }
        }
        _shadowGroups.Clear();
    }

    private const float ShadowGroupSpan = 6f;

    private void QueueShadow(in Bounds b, float ground)
    {
        Vector3 e = b.Extents;
        float height = b.Min.Y - ground;
        if (b.Max.Y < ground + 0.05f) return;
        if (height < 0.1f && e.Y < 0.15f * MathF.Max(e.X, e.Z)) return;
        float strength = 0.3f * Math.Clamp(1f - MathF.Max(height, 0f) / 4f, 0f, 1f);
        if (strength <= 0.01f) return;
        var position = new Vector3(b.Center.X, ground + 0.02f, b.Center.Z);
        Matrix4x4 world = Matrix4x4.CreateScale(e.X * 2.3f + 0.2f, e.Z * 2.3f + 0.2f, 1f) * Matrix4x4.CreateRotationX(MathF.PI / 2f)
                          * Matrix4x4.CreateTranslation(position);
        var surface = new Surface(new Vector4(0.05f, 0.07f, 0.12f, strength), _dot.Id)
        {
            Unlit = true,
            Blend = SurfaceBlend.Alpha,
            DoubleSided = true,
        };
        _blended.Add(new BlendedDraw(Vector3.DistanceSquared(position, _eye), _quad, null, world, surface));
    }

    private struct ShadowGroup
    {
        public Bounds Bounds;
        public bool Drawn;
    }
}
