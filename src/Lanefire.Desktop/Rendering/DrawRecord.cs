using System.Numerics;
using Lanefire.Desktop.Graphics;
using Raylib_cs;
using EngineMesh = Lanefire.Engine.Mesh;

namespace Lanefire.Desktop.Rendering;

/// <summary>
/// What the scene renderer drew in one frame, in the order it drew it: meshes with their world
/// matrices and surfaces, strip quads, world and screen text, billboards and screen rectangles.
/// Filled only while a renderer has one set (see <see cref="SceneRenderer.Recording"/>), so that
/// a program without the engine can draw the very same frame and be timed against it.
/// </summary>
public sealed class DrawRecord
{
    /// <summary>Camera of the frame (none when the scene had no camera).</summary>
    public CameraView? Camera { get; internal set; }
    public Lighting Lighting { get; internal set; }
    public Color ClearColor { get; internal set; }

    /// <summary>Opaque draws first, then blended ones back to front. A null source is the renderer's unit quad (<see cref="Shapes.Quad"/>).</summary>
    public List<MeshDraw> Meshes { get; } = new();
    public List<StripVertex> StripVertices { get; } = new();
    /// <summary>Runs of <see cref="StripVertices"/> (four to a quad) sharing a texture.</summary>
    public List<TextureRun> Strips { get; } = new();
    public List<WorldText> WorldTexts { get; } = new();
    public List<Billboard> Billboards { get; } = new();
    /// <summary>Screen interface in drawing order; <see cref="ScreenItem.Text"/> null for a rectangle.</summary>
    public List<ScreenItem> Screen { get; } = new();

    public void Clear()
    {
        Camera = null;
        Meshes.Clear();
        StripVertices.Clear();
        Strips.Clear();
        WorldTexts.Clear();
        Billboards.Clear();
        Screen.Clear();
    }

    internal void StripRun(uint texture)
    {
        Strips.Add(new TextureRun(texture, StripVertices.Count, 0));
    }

    internal void StripVertex(Vector3 engine, Color color, float u, float v)
    {
        StripVertices.Add(new StripVertex(engine, color, u, v));
        var last = Strips[^1];
        Strips[^1] = last with { Count = last.Count + 1 };
    }
}

public readonly record struct MeshDraw(EngineMesh? Source, Matrix4x4 World, Surface Surface);

public readonly record struct StripVertex(Vector3 Position, Color Color, float U, float V);

public readonly record struct TextureRun(uint Texture, int First, int Count);

public readonly record struct WorldText(string Text, Matrix4x4 World, float Height, TextStyle Style, Vector2 Pivot);

public readonly record struct Billboard(Vector3 Position, float Size, Color Color, uint Texture, bool Additive);

/// <summary>Screen text (position is the pivot point) or a rectangle (texture 0 for a plain one, rounded by its radius).</summary>
public readonly record struct ScreenItem(string? Text, Rectangle Rect, float Size, TextStyle Style, Vector2 Pivot, float Radius, uint Texture, Color Color);
