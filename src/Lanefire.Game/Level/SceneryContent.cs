using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Game.Shapes;

namespace Lanefire.Game;

/// <summary>Light and static scenery, and the floor the runner uses until the track is laid by a spawner.</summary>
public static class SceneryContent
{
    /// <summary>Length of the temporary floor, units along +z from just behind the start.</summary>
    public const float FloorLength = 1600f;

    public static void Build(Level level)
    {
        var world = level.World;
        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = Rotation.Euler(52f, -28f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = Color.FromHex(0xFFF4E0);
        light.Intensity = 1.05f;
        light.Ambient = new Color(0.52f, 0.56f, 0.66f, 1f);

        level.Scenery = world.CreateObject("Scenery").Transform;
        level.VertexLit = Materials.Lit("Vertex lit", Color.White);
    }

    /// <summary>
    /// A long lane of alternating tiles with bright edges and grass beside it, built in chunks
    /// so that each chunk is one mesh and one draw.
    /// </summary>
    public static void BuildTemporaryFloor(Level level)
    {
        var world = level.World;
        var floor = world.CreateObject("RunFloor", level.Scenery);
        const float tile = 4f;
        const float chunk = 80f;
        float half = RunnerContent.BoundaryX + 1.1f;
        for (float z0 = -20f; z0 < FloorLength; z0 += chunk)
        {
            var b = new MeshBuilder();
            for (float z = 0; z < chunk; z += tile)
            {
                bool dark = ((int)((z0 + z) / tile) & 1) == 1;
                var zc = z + tile * 0.5f;
                b.Tinted(dark ? Palette.TrackDark : Palette.TrackLight).Box(new Vector3(half * 2f, 0.2f, tile), new Vector3(0, -0.1f, zc));
                // raised edges in alternating colours
                var edge = dark ? Palette.TrackEdge : Palette.UiPanel;
                b.Tinted(edge).Box(new Vector3(0.35f, 0.35f, tile), new Vector3(-half - 0.17f, 0.0f, zc));
                b.Tinted(edge).Box(new Vector3(0.35f, 0.35f, tile), new Vector3(half + 0.17f, 0.0f, zc));
                // lane marks
                b.Tinted(Palette.TrackSide).Box(new Vector3(0.08f, 0.01f, tile * 0.45f), new Vector3(-half / 3f, 0.005f, zc));
                b.Tinted(Palette.TrackSide).Box(new Vector3(0.08f, 0.01f, tile * 0.45f), new Vector3(half / 3f, 0.005f, zc));
            }
            // grass on both sides, a little below the track
            b.Tinted(Palette.Grass).Box(new Vector3(40f, 0.2f, chunk), new Vector3(-half - 20.35f, -0.35f, chunk * 0.5f));
            b.Tinted(Palette.Grass).Box(new Vector3(40f, 0.2f, chunk), new Vector3(half + 20.35f, -0.35f, chunk * 0.5f));
            var piece = Content.MeshNode(world, "FloorChunk", floor.Transform, b.Build("Floor chunk"), level.VertexLit,
                new Vector3(0, 0, z0), castShadow: false);
            piece.Layer = Layers.Default;
        }
        level.Floor = floor;
    }
}
