using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>A weapon type's gun models by level (index 0 the lowest).</summary>
public class GunData
{
    public GunController[] allGunItems = Array.Empty<GunController>();
    public CardType cardType;
}

/// <summary>An accessory type's items by level (index 0 the lowest).</summary>
public class AccessoryData
{
    public Accessory[] allAccessoryItems = Array.Empty<Accessory>();

    /// <summary><see cref="CardType.Mag"/> or <see cref="CardType.Scope"/>.</summary>
    public CardType cardType;
}

/// <summary>On each accessory item template.</summary>
public sealed class Accessory : Component
{
    public CardType cardType;

    /// <summary>The item's level: its index in its data asset.</summary>
    public int lvlInd;
}

/// <summary>On each gun model template.</summary>
public sealed class GunController : Component
{
    /// <summary>The muzzle point in the model's own local space.</summary>
    public Vector3 releasePos;
}
