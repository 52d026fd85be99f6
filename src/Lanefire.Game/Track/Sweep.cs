using System.Numerics;

namespace Lanefire.Game;

/// <summary>
/// The side-to-side sweep that gates and cards share: x moves by the speed in the current
/// direction, written even past the bound, and the direction turns on the frame that crosses it;
/// a creeping sweep also moves forward along z.
/// </summary>
public static class Sweep
{
    public static void Step(ref Vector3 pos, ref int dir, float dt, float moveSpeed, float boundaryX,
        bool creep, float moveSpeedZ)
    {
        if (creep) pos.Z += moveSpeedZ * dt;
        pos.X += moveSpeed * dir * dt;
        if (pos.X > boundaryX) dir = -1;
        else if (pos.X < -boundaryX) dir = 1;
    }
}
