using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// Scrolls the texture of a side strip's second material so the strip seems to run. The offset
/// is read off the level's clock rather than summed up piece by piece, so every strip of a kind
/// shows the same phase at the same moment (a piece laid later, or one back from its pool, joins
/// in step) and strips whose pattern repeats a whole number of times run on across their joints.
/// </summary>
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
        mat.MainTextureOffset = new Vector2(mat.MainTextureOffset.X, -speed * World.Clock.LevelTime);
    }

    /// <summary>The strip's own scrolling material (after its first frame).</summary>
    internal Material ScrollMaterial => mat;
}
