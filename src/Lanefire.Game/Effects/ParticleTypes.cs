namespace Lanefire.Game;

/// <summary>The pooled one-shot effects.</summary>
public enum ParticleTypes
{
    HitFX = 0,
    MoneyFX = 1,
    RockFX = 2,
    SmokeFX = 3,
    WoodFX = 4,
    UpgradeFX = 5,
}
