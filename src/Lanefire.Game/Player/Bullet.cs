using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// A pooled bullet: flies along world +z at the shared speed, spins about its own x axis and
/// ends beyond the shared range (silently) or when a target ends it (with the gun's hit effect).
/// Its flight is its <see cref="Projectile"/>'s, stepped with all the others by the engine
/// (<see cref="BulletFlight"/> gives the shared speed and range).
/// </summary>
public sealed class Bullet : Component
{
    /// <summary>Spin about the bullet's own x axis, degrees per second.</summary>
    public float rotSpeed;

    /// <summary>True: take mesh, texture and trail width from the gun and stay untinted. False: keep the own mesh, tinted.</summary>
    public bool isRealistic;

    internal BulletData bulletData = null!;
    internal BulletAttribute bulletAttribute = null!;

    private TrailRenderer? trailRen;
    private Projectile? projectile;

    // the flight: a template made without one gets it on each copy
    private Projectile Flight => projectile ??= GetComponent<Projectile>() ?? GameObject.AddComponent<Projectile>();

    protected override void OnCreate() => _ = Flight;

    /// <summary>Place and dress the bullet for a new flight.</summary>
    // a bullet copied ahead has its own material made then, not at its first shot
    protected override void OnMadeAhead() => _ = GetComponent<MeshRenderer>()?.Materials;

    public void SetStartPos(Vector3 startPos, BulletAttribute bulletAttribute)
    {
        this.bulletAttribute = bulletAttribute;
        Transform.Position = startPos;
        var flight = Flight;
        flight.Origin = startPos;
        flight.SpinSpeed = rotSpeed;
        flight.SpinAxis = Vector3.UnitX;
        flight.Group = bulletData is null ? null : BulletFlight.Of(bulletData);

        var material = GetComponent<MeshRenderer>()!.Material;
        var filter = GetComponent<MeshFilter>()!;
        trailRen ??= GetComponent<TrailRenderer>()!;

        if (isRealistic)
        {
            material.Color = Color.White;
            material.MainTexture = bulletAttribute.bulletTex;
            filter.Mesh = bulletAttribute.bulletMesh;
            trailRen.WidthCurve = bulletAttribute.widthCurve;
        }
        else
        {
            material.Color = bulletAttribute.bulletCol;
        }

        // A fresh streak: the previous flight must not join the new start.
        trailRen.Clear();
        trailRen.StartColor = bulletAttribute.bulletCol;
        trailRen.EndColor = bulletAttribute.bulletCol.WithAlpha(0f);
    }

    /// <summary>
    /// End the bullet: a hit (<paramref name="switchOff"/> false) shows the gun's hit effect.
    /// A bullet already back in the pool is left alone, so two targets ending it in one physics
    /// step cannot put it in the pool twice (which would later release one bullet as two shots).
    /// </summary>
    public void Deactivate(bool switchOff)
    {
        if (!GameObject.ActiveSelf) return;
        if (!switchOff)
        {
            ParticleSpawner.instance.SpawnFX(bulletAttribute.hitFXType, Transform.Position);
            World.Audio.Play(Sfx.Hit);
        }
        PlayerMovement.instance.inactiveBullets.Add(this);
        GameObject.SetActive(false);
    }
}
