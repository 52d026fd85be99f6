using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>Spins an object about its own up axis at a constant rate.</summary>
public sealed class Rotator : Component
{
    /// <summary>Degrees per second; positive turns +z toward +x (clockwise seen from above).</summary>
    public float rotSpeed;

    protected override void OnFrame()
    {
        Transform.Rotate(Vector3.UnitY, rotSpeed * World.Clock.FrameTime);
    }
}
