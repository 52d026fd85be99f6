using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// The physics layers of the level, in one place. Pairs that never meet are switched off so
/// the many bullets in flight only test against what they can hit.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int Player = 8;
    public const int Bullet = 9;

    /// <summary>Gun models: only ray-cast (crafting), never in contacts.</summary>
    public const int Gun = 10;

    /// <summary>Cards on the track and on the crafting table.</summary>
    public const int Card = 11;

    /// <summary>Free-slot markers on the crafting table: only ray-cast.</summary>
    public const int FreeCard = 12;

    /// <summary>Surfaces dragged cards are laid on: only ray-cast.</summary>
    public const int Floor = 13;

    /// <summary>Gates, walls, crates, hazards and enemies on the track.</summary>
    public const int Obstacle = 14;

    /// <summary>Things only the runner touches (pick-ups, zone triggers); bullets pass through.</summary>
    public const int Pickup = 15;

    public const int Count = 32;

    public static void Configure(PhysicsWorld physics)
    {
        physics.SetLayerCollision(Bullet, Bullet, false);
        physics.SetLayerCollision(Bullet, Player, false);
        physics.SetLayerCollision(Bullet, Pickup, false);
        for (int layer = 0; layer < Count; layer++)
        {
            // Ray-cast targets take part in no contacts.
            physics.SetLayerCollision(Gun, layer, false);
            physics.SetLayerCollision(FreeCard, layer, false);
            physics.SetLayerCollision(Floor, layer, false);
        }
    }
}
