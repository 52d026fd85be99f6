using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// The flight every bullet sharing one <see cref="BulletData"/> takes: along world +z at its
/// speed, ending silently beyond its range. Both are read every frame, so changes reach the
/// bullets in flight.
/// </summary>
internal sealed class BulletFlight : ProjectileGroup
{
    private BulletFlight(BulletData data) => Data = data;

    internal BulletData Data { get; }

    /// <summary>The flight of bullets sharing <paramref name="data"/>: one per data, kept on it.</summary>
    internal static BulletFlight Of(BulletData data) => data.flight ??= new BulletFlight(data);

    protected override Vector3 StepMove(float frameTime) => Vector3.UnitZ * Data.moveSpeed * frameTime;

    protected override float Range => Data.range;

    protected override void OnBeyondRange(Projectile projectile) => projectile.GetComponent<Bullet>()!.Deactivate(true);
}
