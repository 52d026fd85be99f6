using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>Scrolls the texture of a side strip's second material so the strip seems to run.</summary>
public sealed class SidePlatform : Component
{
    /// <summary>Texture offset units per second.</summary>
    public float speed;

    private Material mat = null!;

    protected override void OnFirstFrame()
    {
        var materials = GetComponent<MeshRenderer>()!.Materials;
        mat = materials[1];
        mat.Name = "SidePlat";
    }

    protected override void OnFrame()
    {
        mat.MainTextureOffset += new Vector2(0f, -1f) * speed * World.Clock.FrameTime;
    }

    /// <summary>The strip's own scrolling material (after its first frame).</summary>
    internal Material ScrollMaterial => mat;
}
