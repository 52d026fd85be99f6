using System.Numerics;
using System.Runtime.CompilerServices;
using Lanefire.Engine;
using Transform = Lanefire.Engine.Transform;

namespace Lanefire.Desktop.Rendering;

/// <summary>
/// A 64-bit fingerprint of everything the scene renderer reads from a world: the screen, the main
/// camera and light, every live renderer's pose, mesh and materials, the interface elements'
/// boxes, colours, fills, texts and fades. Two equal stamps draw the same picture, so a host can
/// keep a picture and show it again instead of drawing the scene anew. What changes with time
/// alone (live particles, trails with points) folds the game time in, so it never looks still.
/// Costs a walk over the registry, far less than drawing it; allocates nothing.
/// </summary>
public static class SceneStamp
{
    private const ulong Prime = 0x100000001B3UL;

    public static ulong Of(World world) => Of(world, out _);

    /// <summary>
    /// The stamp, and in <paramref name="poses"/> a stamp of the poses alone (and of time, where
    /// particles or trails live): what drawing between two steps blends. Two steps with equal
    /// pose stamps draw the same picture however far between them a frame is.
    /// </summary>
    public static ulong Of(World world, out ulong poses)
    {
        var h = new Mix(0xCBF29CE484222325UL);
        var p = new Mix(0x84222325CBF29CE4UL);
        var registry = world.Rendering;
        h.Add(world.Screen.Width);
        h.Add(world.Screen.Height);
        h.Add(world.SceneLoads);
        h.Add(world.Physics.GroundHeight ?? float.NaN);
        var camera = registry.MainCamera;
        // what the camera cannot see may move as it likes: the picture stays the same
        Frustum? view = null;
        if (camera is not null)
        {
            float aspect = world.Screen.Height == 0 ? 1f : world.Screen.Width / (float)world.Screen.Height;
            view = new Frustum(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
            h.Add(RuntimeHelpers.GetHashCode(camera));
            h.Add(camera.Transform.LocalToWorld);
            p.Add(RuntimeHelpers.GetHashCode(camera));
            p.Add(camera.Transform.LocalToWorld);
            h.Add(camera.FieldOfView);
            h.Add(camera.NearClip);
            h.Add(camera.FarClip);
            h.Add(camera.ClearColor);
        }
        if (registry.MainLight is { } light)
        {
            h.Add(light.Transform.LocalToWorld);
            h.Add(light.Color);
            h.Add(light.Intensity);
            h.Add(light.Ambient);
        }
        bool timed = false;
        foreach (var renderer in registry.Renderers)
        {
            if (!renderer.IsActiveAndEnabled) continue;
            if (view is { } frustum && renderer is MeshRenderer or SpriteRenderer && !InView(renderer, frustum)) continue;
            h.Add(RuntimeHelpers.GetHashCode(renderer));
            h.Add(renderer.Transform.LocalToWorld);
            p.Add(RuntimeHelpers.GetHashCode(renderer));
            p.Add(renderer.Transform.LocalToWorld);
            h.Add(renderer.CastShadow);
            foreach (var material in renderer.DrawMaterials) h.Add(material);
            switch (renderer)
            {
                case MeshRenderer mesh:
                    if (mesh.Mesh is { } m)
                    {
                        h.Add(RuntimeHelpers.GetHashCode(m));
                        h.Add(m.Version);
                    }
                    break;
                case SpriteRenderer sprite:
                    h.Add(sprite.Sprite);
                    h.Add(sprite.Color);
                    h.Add(sprite.Size);
                    break;
                case LineRenderer line:
                    h.Add(line.UseWorldSpace);
                    h.Add(line.Loop);
                    h.Add(line.Width);
                    h.Add(line.Color);
                    foreach (var point in line.Positions) h.Add(point);
                    break;
                case TrailRenderer trail:
                    timed |= trail.PointCount > 0;
                    break;
            }
        }
        foreach (var system in registry.ParticleSystems)
            if (system.IsActiveAndEnabled && system.AliveCount > 0) timed = true;
        foreach (var element in registry.UiElements)
        {
            if (!element.IsActiveAndEnabled) continue;
            // a label or image out in the world (none of the screen's canvases above it) counts only where the camera sees it
            if (view is { } sight && element.GameObject.GetComponentInParent<Canvas>() is null && !InView(element, sight)) continue;
            h.Add(RuntimeHelpers.GetHashCode(element));
            h.Add(element.Transform.LocalToWorld);
            p.Add(RuntimeHelpers.GetHashCode(element));
            p.Add(element.Transform.LocalToWorld);
            h.Add(PanelGroup.EffectiveAlpha(element.GameObject));
            if (element.GetComponent<UiRect>() is { } rect)
            {
                var (min, size) = rect.ScreenRect;
                h.Add(min);
                h.Add(size);
                h.Add(rect.Pivot);
                h.Add(rect.Size);
            }
            if (element is UiImage image)
            {
                h.Add(image.Sprite);
                h.Add(image.Color);
                h.Add(image.FillAmount);
                h.Add((int)image.FillMethod);
                h.Add(image.CornerRadius);
            }
            else if (element is TextLabel label)
            {
                h.Add(label.Text.GetHashCode());
                h.Add(label.Text.Length);
                h.Add(label.FontSize);
                h.Add(label.Color);
                h.Add((int)label.Align);
                h.Add(label.OutlineColor);
                h.Add(label.Outline);
            }
        }
        foreach (var canvas in registry.Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            h.Add(canvas.SortOrder);
            h.Add(canvas.ScaleFactor);
        }
        // game time stands still while paused, so a paused picture with sparks in it stays still too
        if (timed)
        {
            h.Add(world.Clock.GameTime);
            p.Add(world.Clock.GameTime);
        }
        poses = p.Value;
        return h.Value;
    }

    /// <summary>
    /// A stamp of the screen's own interface alone (the elements under a canvas, which the
    /// renderer draws over the world): what a player reads on a calm screen, where the level
    /// behind may go on moving. A fill counts by the whole pixels it covers, so a bar that creeps
    /// is seen to change only when it grows or shrinks by a pixel on the screen.
    /// </summary>
    public static ulong Interface(World world)
    {
        var h = new Mix(0x9E3779B97F4A7C15UL);
        h.Add(world.Screen.Width);
        h.Add(world.Screen.Height);
        h.Add(world.SceneLoads);
        foreach (var element in world.Rendering.UiElements)
        {
            if (!element.IsActiveAndEnabled || element.GameObject.GetComponentInParent<Canvas>() is null) continue;
            h.Add(RuntimeHelpers.GetHashCode(element));
            h.Add(PanelGroup.EffectiveAlpha(element.GameObject));
            float extent = 0f;
            if (element.GetComponent<UiRect>() is { } rect)
            {
                var (min, size) = rect.ScreenRect;
                h.Add(min);
                h.Add(size);
                extent = MathF.Max(size.X, size.Y);
            }
            if (element is UiImage image)
            {
                h.Add(image.Sprite);
                h.Add(image.Color);
                h.Add((int)MathF.Round(image.FillAmount * extent));
                h.Add((int)image.FillMethod);
                h.Add(image.CornerRadius);
            }
            else if (element is TextLabel label)
            {
                h.Add(label.Text.GetHashCode());
                h.Add(label.Text.Length);
                h.Add(label.FontSize);
                h.Add(label.Color);
                h.Add(label.OutlineColor);
                h.Add(label.Outline);
            }
        }
        return h.Value;
    }

    /// <summary>A stamp of the given things' poses and whether they show (the cards a player acts on), leaving out those under <paramref name="leaveOut"/>.</summary>
    public static ulong Poses<T>(IReadOnlyList<T>? things, Transform? leaveOut = null) where T : Component
    {
        var h = new Mix(0x84222325CBF29CE4UL);
        if (things is null) return h.Value;
        for (int i = 0; i < things.Count; i++)
        {
            var t = things[i].Transform;
            if (leaveOut is not null && PoseHistory.IsUnder(t, leaveOut)) continue;
            h.Add(RuntimeHelpers.GetHashCode(t));
            h.Add(t.LocalToWorld);
            h.Add(things[i].GameObject.ActiveInHierarchy);
        }
        return h.Value;
    }

    /// <summary>A stamp with one more whole number folded in, exactly (an identity, a count).</summary>
    public static ulong With(ulong stamp, int value)
    {
        var h = new Mix(stamp);
        h.Add(value);
        return h.Value;
    }

    /// <summary>A stamp with a drawn offset folded in (what the host moves in the picture, outside the world).</summary>
    public static ulong With(ulong stamp, Vector3 offset)
    {
        var h = new Mix(stamp);
        h.Add(offset);
        return h.Value;
    }

    /// <summary>The renderer's own cull, a little wider: a thing on the edge counts as seen.</summary>
    private static bool InView(Renderer renderer, in Frustum frustum)
    {
        if (renderer is MeshRenderer { Mesh: { } mesh })
        {
            var bounds = mesh.Bounds.Transformed(renderer.Transform.LocalToWorld);
            return frustum.Intersects(bounds.Center, bounds.Extents.Length() + 0.5f);
        }
        if (renderer is SpriteRenderer sprite)
            return frustum.Intersects(renderer.Transform.Position, sprite.Size.Length() * renderer.Transform.LossyScale.Length() + 0.5f);
        return true;
    }

    private static bool InView(Component element, in Frustum frustum)
    {
        var t = element.Transform;
        var size = element.GetComponent<UiRect>()?.Size ?? Vector2.One;
        float reach = (size.Length() + (element is TextLabel label ? label.FontSize * (label.Text.Length + 1) : 0f)) * MathF.Max(1f, t.LossyScale.Length()) + 1f;
        return frustum.Intersects(t.Position, reach);
    }

    private struct Mix(ulong seed)
    {
        public ulong Value = seed;

        public void Add(ulong v) => Value = (Value ^ v) * Prime;

        public void Add(int v) => Add((ulong)(uint)v);

        public void Add(long v) => Add((ulong)v);

        public void Add(bool v) => Add(v ? 1UL : 2UL);

        public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));

        public void Add(Vector2 v)
        {
            Add(v.X);
            Add(v.Y);
        }

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(Color c)
        {
            Add(c.R);
            Add(c.G);
            Add(c.B);
            Add(c.A);
        }

        public void Add(in Matrix4x4 m)
        {
            Add(m.M11); Add(m.M12); Add(m.M13);
            Add(m.M21); Add(m.M22); Add(m.M23);
            Add(m.M31); Add(m.M32); Add(m.M33);
            Add(m.M41); Add(m.M42); Add(m.M43);
        }

        public void Add(Sprite? sprite)
        {
            if (sprite is null)
            {
                Add(0);
                return;
            }
            Add(sprite.Texture);
            Add(sprite.UvMin);
            Add(sprite.UvMax);
        }

        public void Add(Texture2D? texture)
        {
            if (texture is null)
            {
                Add(0);
                return;
            }
            Add(RuntimeHelpers.GetHashCode(texture));
            Add(texture.Version);
        }

        public void Add(Material? material)
        {
            if (material is null)
            {
                Add(0);
                return;
            }
            Add(RuntimeHelpers.GetHashCode(material));
            Add(material.Color);
            Add(material.MainTexture);
            Add(material.MainTextureOffset);
            Add(material.MainTextureScale);
            Add((int)material.Blend);
            Add(material.Unlit);
            Add(material.DoubleSided);
            Add(material.GetFloat(Material.FlashProperty));
            Add(material.GetFloat(Material.EmissionProperty));
        }
    }
}
