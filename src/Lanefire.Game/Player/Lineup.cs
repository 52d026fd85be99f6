using System.Numerics;

namespace Lanefire.Game;

/// <summary>
/// The alternating places 0, −1, +1, −2, +2, … shared by the gun lineup and the crafting
/// table's slots.
/// </summary>
public static class Lineup
{
    /// <summary>The signed step of place <paramref name="i"/> (0-based): 0, −1, +1, −2, +2, …</summary>
    public static int Slot(int i)
    {
        int step = (i + 1) / 2;
        return i % 2 == 0 ? step : -step;
    }

    /// <summary>
    /// Place <paramref name="i"/>'s step from the middle of a lineup of <paramref name="count"/>:
    /// the alternating places shifted so the lineup is even about its middle (an even count has
    /// one more place on the left, so every step moves half a place right).
    /// </summary>
    public static float CentredSlot(int i, int count) => Slot(i) + (count % 2 == 0 ? 0.5f : 0f);

    /// <summary>World position of gun <paramref name="i"/> of the lineup beside the runner.</summary>
    public static Vector3 GunPlace(Vector3 runnerPosition, int i, float gunDisX) =>
        runnerPosition + new Vector3(Slot(i) * gunDisX, 0f, 0f);
}
