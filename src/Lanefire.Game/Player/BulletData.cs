using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// The fire and bullet values shared by the runner, every bullet and the gates. One record,
/// held by the runner; bullets keep a reference to it, so range changes reach bullets in flight.
/// </summary>
[CopiedByValue]
public class BulletData
{
    /// <summary>Bullet flight speed, units per second along +z.</summary>
    public float moveSpeed;

    /// <summary>Fire rate in volleys per second, within [minSpeed, maxSpeed].</summary>
    public float curSpeed;
    public float minSpeed;
    public float maxSpeed;

    /// <summary>How far a bullet may get from its release point, within [minRange, maxRange].</summary>
    public float range;
    public float minRange;
    public float maxRange;

    /// <summary>Damage of one bullet.</summary>
    public float bulletPower;

    // the flight of the bullets that share this record (made on first use, never copied)
    internal BulletFlight? flight;
}

/// <summary>One gun's bullet look and hit effect, handed to every bullet the gun releases.</summary>
[CopiedByValue]
public class BulletAttribute
{
    public ParticleTypes hitFXType;

    /// <summary>Tint of plain bullets; head colour of every bullet's trail.</summary>
    public Color bulletCol = Color.White;

    /// <summary>Main texture of realistic bullets.</summary>
    public Texture2D? bulletTex;

    /// <summary>Mesh of realistic bullets.</summary>
    public Mesh? bulletMesh;

    /// <summary>Width of a realistic bullet's trail along its length.</summary>
    public Curve? widthCurve;
}
