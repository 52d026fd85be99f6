/*
 * Sets up the sun, an empty scenery root and the shared lit material. RunnerContent and
 * TrackContent read level.VertexLit while building, so this Build must run before theirs.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>Light and static scenery.</summary>
public static class SceneryContent
{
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
        // White, so the tints in the meshes keep their own colours.
        level.VertexLit = Materials.Lit("Vertex lit", Color.White);
    }
}
