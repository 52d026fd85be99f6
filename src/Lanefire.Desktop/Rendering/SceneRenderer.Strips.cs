/*
 * Expands lines and trails into quads turned towards the camera. DrawView collects them in _strips
 * and sets _eye and _camRight, which Side needs; DrawStrips then draws and empties the list.
 * DrawLine and DrawTrail each open a run with BeginStrip, compute side vectors along the points,
 * pass neighbouring pairs to EmitQuad, and must close the run with Rlgl.End and a texture reset.
 */
using System.Numerics;
using Lanefire.Desktop.Graphics;
using Lanefire.Engine;
using Raylib_cs;
using Color = Lanefire.Engine.Color;
using Material = Lanefire.Engine.Material;

namespace Lanefire.Desktop.Rendering;

// Lines and trails: camera-facing strips of quads through Raylib's batch.
public sealed partial class SceneRenderer
{
    private void DrawStrips(float now)
    {
        foreach (var strip in _strips)
        {
            if (strip is TrailRenderer trail) DrawTrail(trail, now);
            else DrawLine((LineRenderer)strip);
        }
        _strips.Clear();
        // Raylib's batch is drawn with the depth state at the moment of the flush, so strips go
        // out before the labels switch depth writes off.
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawLine(LineRenderer line)
    {
        int n = line.Positions.Count;
        if (n < 2) return;
        var material = line.DrawMaterials.Length > 0 ? line.DrawMaterials[0] : null;
        Color color = Multiply(line.Color, material?.Color ?? Color.White);
        BeginStrip(material);
        // the texture runs once along the whole line, moved and repeated by the material
        float uScale = material?.MainTextureScale.X ?? 1f, uOffset = material?.MainTextureOffset.X ?? 0f;
        // A loop has one more segment, from the last point to the first: 4 points give 4 instead
        // of 3.
        int segments = line.Loop ? n : n - 1;
        float half = line.Width * 0.5f;
        var pose = line.UseWorldSpace ? Matrix4x4.Identity : Poses.Pose(line.Transform);
        Vector3 Point(int i) => line.UseWorldSpace ? line.Positions[i] : Vector3.Transform(line.Positions[i], pose);
        Vector3 previousSide = Side(Point(0), Point(1)) * half;
        for (int i = 0; i < segments; i++)
        {
            Vector3 a = Point(i), b = Point((i + 1) % n);
            // Past the end of an open line the last segment is extended straight on, so its end is
            // cut square.
            Vector3 next = i + 2 <= n - 1 || line.Loop ? Point((i + 2) % n) : b + (b - a);
            Vector3 side = (Side(a, b) + Side(b, next)) * (0.5f * half);
            // With 4 segments and a scale of 2, the third quad runs from 1 to 1.5, plus the
            // offset.
            EmitQuad(a, b, previousSide, side, color, color,
                uOffset + uScale * i / segments, uOffset + uScale * (i + 1) / segments);
            previousSide = side;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawTrail(TrailRenderer trail, float now)
    {
        trail.Sample(now, Poses.Pose(trail.Transform).Translation);
        int n = trail.PointCount;
        if (n < 2) return;
        var material = trail.DrawMaterials.Length > 0 ? trail.DrawMaterials[0] : null;
        Color tint = material?.Color ?? Color.White;
        BeginStrip(material);
        // Point 0 is the oldest (the tail, t = 1); the newest is the head (t = 0).
        Vector3 prevSide = default;
        Color prevColor = default;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = trail.GetPoint(i);
            // An end point has one neighbour, so the missing one is mirrored through it; n is at
            // least 2 here, so that neighbour exists.
            Vector3 towards = i < n - 1 ? trail.GetPoint(i + 1) : p + (p - trail.GetPoint(i - 1));
            Vector3 from = i > 0 ? trail.GetPoint(i - 1) : p - (towards - p);
            float t = 1f - i / (float)(n - 1);
            float width = trail.Width * (trail.WidthCurve?.Evaluate(t) ?? 1f);
            Vector3 side = Side(from, towards) * (width * 0.5f);
            Color color = Multiply(Color.Lerp(trail.StartColor, trail.EndColor, t), tint);
            if (i > 0) EmitQuad(trail.GetPoint(i - 1), p, prevSide, side, prevColor, color, 1f - (i - 1) / (float)(n - 1), t);
            prevSide = side;
            prevColor = color;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void BeginStrip(Material? material)
    {
        // Id 0 means no texture; Raylib's white default then leaves vertex colours unchanged. The
        // recording keeps the 0.
        uint texture = _gpu.TextureId(material?.MainTexture);
        Rlgl.SetTexture(texture != 0 ? texture : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        _recording?.StripRun(texture);
    }

    /// <summary>Unit vector across a segment, in the plane facing the camera.</summary>
    private Vector3 Side(Vector3 a, Vector3 b)
    {
        Vector3 along = b - a;
        Vector3 side = Vector3.Cross(along, _eye - (a + b) * 0.5f);
        float len = side.Length();
        // The cross product vanishes for coincident points or a segment aimed at the eye; the
        // camera's right then stands in.
        return len > 1e-6f ? side / len : _camRight;
    }

    private void EmitQuad(Vector3 a, Vector3 b, Vector3 sideA, Vector3 sideB, Color colorA, Color colorB, float ua, float ub)
    {
        // Makes room before the first corner, so a flush cannot split the quad. Corners go round
        // the edge; another order would cross it over.
        Rlgl.CheckRenderBatchLimit(4);
        StripVertex(a - sideA, colorA, ua, 0f);
        StripVertex(a + sideA, colorA, ua, 1f);
        StripVertex(b + sideB, colorB, ub, 1f);
        StripVertex(b - sideB, colorB, ub, 0f);
    }

    private void StripVertex(Vector3 engine, Color color, float u, float v)
    {
        Vertex(engine, color, u, v);
        _recording?.StripVertex(engine, ToRl(color), u, v);
    }

    /// <summary>
    /// The current colour and texture coordinate are attached when a vertex is sent, so Vertex3f
    /// comes last. Z is negated on the way to Raylib; the recording keeps the engine's.
    /// </summary>
    private static void Vertex(Vector3 engine, Color color, float u, float v)
    {
        RlglFast.Color4ub(GpuResources.ToByte(color.R), GpuResources.ToByte(color.G), GpuResources.ToByte(color.B), GpuResources.ToByte(color.A));
        RlglFast.TexCoord2f(u, v);
        RlglFast.Vertex3f(engine.X, engine.Y, -engine.Z);
    }
}
