/*
 * Replays a DrawRecord with stock Raylib calls, so that its cost and picture can be set beside the
 * scene renderer's. Frame drives everything: meshes first, then strips, world labels and
 * billboards inside the 3D pass, and screen items last. That order matters, because each step
 * relies on the culling, depth-write and blend state left by the one before. One material and one
 * shader serve all the meshes and are overwritten before each draw, while uploaded meshes stay
 * cached until Dispose. An open window is needed from construction to disposal.
 */
using System.Numerics;
using Lanefire.Desktop.Graphics;
using Lanefire.Desktop.Rendering;
using Raylib_cs;
using EngineMesh = Lanefire.Engine.Mesh;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Lanefire.Bench;

/// <summary>
/// Draws a recorded frame of the scene renderer the plain Raylib way, as a program without our
/// engine would: per mesh one DrawMesh with the same lighting maths as a shader, its colour in
/// the material and two uniforms (material, uv) set before it; strips as rlgl quads; every
/// billboard through DrawBillboardRec; labels (world ones at their projected point) through
/// DrawTextEx, outline copies included; screen rectangles through DrawRectangleRounded and
/// DrawTexturePro. Meshes are this program's own uploads of the engine meshes, made once each.
/// </summary>
public sealed unsafe class BareReplay : IDisposable
{
    private readonly BareShader _shader = new();
    private Material _material;
    /// <summary>
    /// Keyed by mesh and version, so a mesh whose version changes is uploaded anew. Earlier uploads
    /// stay until Dispose, and the keys keep their engine meshes alive.
    /// </summary>
    private readonly Dictionary<(EngineMesh, int), Mesh[]> _meshes = new(new MeshKeyComparer());
    private readonly Mesh[] _quad;
    private readonly UiFont _font;
    private readonly Vector2[] _outline8 = Circle(8), _outline16 = Circle(16);

    public BareReplay()
    {
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        var q = Shapes.Quad();
        _quad = Upload(q.Positions, q.Normals, q.Uvs, q.Indices, null);
        _font = UiFont.Load();
    }

    /// <summary>Distinct meshes uploaded so far.</summary>
    public int MeshCount => _meshes.Count;

    /// <summary>Draws the recorded frame; with a path, its picture is saved there too.</summary>
    public void Frame(DrawRecord record, string? capture = null)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(record.ClearColor);
        // Without a camera the 3D part is skipped and only the screen items are drawn.
        if (record.Camera is { } view)
        {
            var camera = GlSpace.Camera(view);
            Rlgl.SetClipPlanes(view.Near, view.Far);
            Raylib.BeginMode3D(camera);
            _shader.SetFrame(record.Lighting, camera.Position);
            DrawMeshes(record);
            Rlgl.DisableBackfaceCulling();
            DrawStrips(record);
            // From here to EnableDepthMask nothing writes depth, so translucent billboards do not
            // cut holes in one another.
            Rlgl.DisableDepthMask();
            DrawWorldTexts(record, camera, view);
            DrawBillboards(record, camera, additive: false);
            Raylib.BeginBlendMode(BlendMode.Additive);
            DrawBillboards(record, camera, additive: true);
            // Leaving additive mode flushes the queued billboards, so it has to happen while depth
            // writes and culling are still off.
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
        }
        DrawScreen(record);
        if (capture is not null) Screenshots.Save(capture);
        Raylib.EndDrawing();
    }

    private void DrawMeshes(DrawRecord record)
    {
        // Turns true at the first surface that is not opaque and stays so for the rest of the
        // list. An opaque draw after that point would go out in alpha mode and without depth
        // writes, so the record must list opaque draws first.
        bool blending = false;
        foreach (var draw in record.Meshes)
        {
            var s = draw.Surface;
            if (!s.IsOpaque && !blending)
            {
                blending = true;
                Rlgl.DisableDepthMask();
            }
            if (blending) Raylib.BeginBlendMode(s.Blend == SurfaceBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            _shader.SetSurface(s.Flash, s.Emission, s.UvOffset, s.UvScale, s.Unlit);
            // A reference into the shared material's map array, so these writes reach the material
            // itself. Reuse is possible because DrawMesh issues its GL call at once.
            ref var map = ref _material.Maps[(int)MaterialMapIndex.Albedo];
            map.Color = ToRl(s.Color);
            map.Texture = new Texture2D { Id = s.TextureId != 0 ? s.TextureId : Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };
            if (s.DoubleSided) Rlgl.DisableBackfaceCulling();
            var transform = GlSpace.ModelForRaylib(draw.World);
            // One engine mesh can be several Raylib meshes, since uploads are cut where they pass
            // 16-bit indices.
            foreach (var part in MeshOf(draw.Source)) Raylib.DrawMesh(part, _material, transform);
            if (s.DoubleSided) Rlgl.EnableBackfaceCulling();
            if (blending) Raylib.EndBlendMode();
        }
        if (blending) Rlgl.EnableDepthMask();
    }

    private void DrawStrips(DrawRecord record)
    {
        var vertices = record.StripVertices;
        foreach (var run in record.Strips)
        {
            Rlgl.SetTexture(run.Texture != 0 ? run.Texture : Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            // Vertices are read four to a quad: First = 8 and Count = 4 draws one quad from
            // vertices 8 to 11. A Count that is not a multiple of four would not form whole quads.
            for (int i = run.First; i < run.First + run.Count; i++)
            {
                var v = vertices[i];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.U, v.V);
                // Raw rlgl vertices bypass GlSpace, so z is negated here to go from engine space
                // to GL space.
                Rlgl.Vertex3f(v.Position.X, v.Position.Y, -v.Position.Z);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>World text has no Raylib call of its own: the label's point projected, sized for its distance.</summary>
    private void DrawWorldTexts(DrawRecord record, Camera3D camera, in CameraView view)
    {
        if (record.WorldTexts.Count == 0) return;
        // Text is placed in pixels, so 3D mode is left for the labels and entered again below.
        // Leaving it also turns off the depth test, so meshes do not hide labels.
        Raylib.EndMode3D();
        // Pixels covered by one unit at depth 1. A 960 pixel high screen with a 60 degree field of
        // view gives 960 / (2 × 0.577) ≈ 831, so a label 0.5 high at depth 10 is about 42 pixels
        // tall.
        float pixelsPerUnitAtOne = Raylib.GetScreenHeight() / (2f * MathF.Tan(view.FieldOfViewY * 0.5f * MathF.PI / 180f));
        Vector3 forward = Vector3.Normalize(camera.Target - camera.Position);
        foreach (var t in record.WorldTexts)
        {
            Vector3 position = GlSpace.Point(t.World.Translation);
            // Distance along the view direction, not straight to the point, as perspective scaling
            // needs. The check below drops labels behind or very near the camera, where the
            // division would give negative or huge sizes.
            float depth = Vector3.Dot(position - camera.Position, forward);
            if (depth <= 0.3f) continue;
            // The length of the matrix's second row is the label's vertical scale.
            float scale = new Vector3(t.World.M21, t.World.M22, t.World.M23).Length();
            float size = t.Height * scale * pixelsPerUnitAtOne / depth;
            Text(t.Text, Raylib.GetWorldToScreen(position, camera), size, t.Style, t.Pivot);
        }
        // Sends the labels out while the pixel matrices still apply, before the 3D ones replace
        // them.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginMode3D(camera);
    }

    private void DrawBillboards(DrawRecord record, Camera3D camera, bool additive)
    {
        // Paired with textures declared as 1 × 1, this rectangle covers the whole image whatever
        // its real size.
        var source = new Rectangle(0, 0, 1, 1);
        foreach (var b in record.Billboards)
        {
            // Frame calls this once per blend mode, and each call skips the other's billboards.
            if (b.Additive != additive) continue;
            var texture = new Texture2D { Id = b.Texture, Width = 1, Height = 1, Mipmaps = 1 };
            Raylib.DrawBillboardRec(camera, texture, source, GlSpace.Point(b.Position), new Vector2(b.Size), b.Color);
        }
    }

    private void DrawScreen(DrawRecord record)
    {
        var source = new Rectangle(0, 0, 1, 1);
        foreach (var item in record.Screen)
        {
            if (item.Text is { } text)
            {
                // For text only the rectangle's corner is used, as the point the pivot is placed
                // on.
                Text(text, new Vector2(item.Rect.X, item.Rect.Y), item.Size, item.Style, item.Pivot);
                continue;
            }
            var r = item.Rect;
            // A texture takes precedence over a corner radius. Raylib wants roundness as a share
            // of half the shorter side: radius 10 on a 100 × 40 rectangle gives 2 × 10 / 40 = 0.5,
            // capped at 1.
            if (item.Texture != 0)
            {
                var texture = new Texture2D { Id = item.Texture, Width = 1, Height = 1, Mipmaps = 1 };
                Raylib.DrawTexturePro(texture, source, r, Vector2.Zero, 0f, item.Color);
            }
            else if (item.Radius > 0.5f && MathF.Min(r.Width, r.Height) > 1f)
                Raylib.DrawRectangleRounded(r, MathF.Min(1f, 2f * item.Radius / MathF.Min(r.Width, r.Height)), 10, item.Color);
            else Raylib.DrawRectangleRec(r, item.Color);
        }
    }

    private void Text(string text, Vector2 at, float size, in TextStyle style, Vector2 pivot)
    {
        Vector2 extent = Raylib.MeasureTextEx(_font.Font, text, size, 0f);
        // The pivot is a fraction of the text's size: (0, 0) puts the top left corner at the
        // point, (0.5, 0.5) the centre.
        Vector2 origin = at - extent * pivot;
        if (style.Effect != TextEffect.None)
        {
            // One copy for a shadow, 8 or 16 around a circle for an outline. They are drawn before
            // the text itself so that it lies on top.
            var offsets = style.Effect == TextEffect.Shadow ? [new Vector2(0.7f, 0.9f)]
                : style.EffectSize > TextRenderer.ThickOutline ? _outline16 : _outline8;
            var effect = style.EffectColor ?? new RlColor(0, 0, 0, 200);
            // The offset grows with the text: an EffectSize of 0.05 at size 48 moves the copies
            // 2.4 pixels.
            float d = style.EffectSize * size;
            foreach (var o in offsets) Raylib.DrawTextEx(_font.Font, text, origin + o * d, size, 0f, effect);
        }
        Raylib.DrawTextEx(_font.Font, text, origin, size, 0f, style.Color);
    }

    private Mesh[] MeshOf(EngineMesh? source)
    {
        // A draw without a source mesh stands for the unit's shared quad, which is uploaded once
        // and kept out of the cache and of MeshCount.
        if (source is null) return _quad;
        var key = (source, source.Version);
        if (!_meshes.TryGetValue(key, out var parts))
        {
            parts = Upload(source.Positions, source.Normals, source.Uvs, source.Indices, source.Colors);
            _meshes.Add(key, parts);
        }
        return parts;
    }

    /// <summary>Raylib meshes of the engine arrays (cut where they pass 16-bit indices), indices kept so DrawMesh draws indexed.</summary>
    private static Mesh[] Upload(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Engine.Color[]? colors) =>
        GpuMesh.UploadRaylibMeshes(positions, normals, uvs, indices, colors is null ? default : colors.Select(c => c.ToVector4()).ToArray());

    private static RlColor ToRl(Vector4 c) => new(GpuResources.ToByte(c.X), GpuResources.ToByte(c.Y), GpuResources.ToByte(c.Z), GpuResources.ToByte(c.W));

    /// <summary>
    /// Unit vectors at equal angles, starting at (1, 0); with n = 8 they are 45 degrees apart and
    /// entry 2 is about (0, 1).
    /// </summary>
    private static Vector2[] Circle(int n)
    {
        var points = new Vector2[n];
        for (int i = 0; i < n; i++) points[i] = new Vector2(MathF.Cos(MathF.Tau * i / n), MathF.Sin(MathF.Tau * i / n));
        return points;
    }

    public void Dispose()
    {
        foreach (var parts in _meshes.Values)
            foreach (var m in parts) Raylib.UnloadMesh(m);
        foreach (var m in _quad) Raylib.UnloadMesh(m);
        _font.Dispose();
        // The material only borrows its shader and last texture. Both are cleared first, as
        // UnloadMaterial would otherwise unload them along with its map array, and _shader
        // releases the shader itself.
        _material.Shader = default;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
        Raylib.UnloadMaterial(_material);
        _shader.Dispose();
    }

    /// <summary>
    /// Compares meshes by identity, so two meshes with equal contents get separate uploads. The
    /// hash uses identity too, which keeps it in step with Equals.
    /// </summary>
    private sealed class MeshKeyComparer : IEqualityComparer<(EngineMesh Mesh, int Version)>
    {
        public bool Equals((EngineMesh Mesh, int Version) a, (EngineMesh Mesh, int Version) b) => ReferenceEquals(a.Mesh, b.Mesh) && a.Version == b.Version;
        public int GetHashCode((EngineMesh Mesh, int Version) k) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Mesh), k.Version);
    }
}
