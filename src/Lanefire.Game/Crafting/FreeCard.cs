using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>A free-slot marker on the crafting table: its outline's texture crawls along the line.</summary>
public sealed class FreeCard : Component
{
    /// <summary>Scroll speed, texture widths per second.</summary>
    public float speed;

    private Material mat = null!;

    protected override void OnFirstFrame()
    {
        mat = GetComponent<LineRenderer>()!.Material;
    }

    protected override void OnFrame()
    {
        mat.MainTextureOffset += new Vector2(speed * World.Clock.FrameTime, 0f);
    }
}
