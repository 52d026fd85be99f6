using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// A stick figure with a gun at a random x. Every bullet hurts and flashes it; when its health
/// drops below zero it falls, drops its gun, bursts into cash and pays 10. The runner passes through.
/// </summary>
public sealed class StickEnemy : Component
{
    public const string DieParam = "Die";
    public const string DamageParam = "Damage";
    public const double Reward = 10;

    /// <summary>The enemy's x is drawn in [−boundaryX, boundaryX].</summary>
    public float boundaryX;

    /// <summary>The gun model it holds; hidden on death.</summary>
    public GameObject gun = null!;

    /// <summary>True: keep the authored position.</summary>
    public bool posSet;

    /// <summary>Health at set-up, and the cash paid on the fall.</summary>
    public float maxHealth = 30f;
    public double reward = Reward;

    private Animator anim = null!;
    private float health;
    private SkinnedMeshRenderer skin = null!;
    private Vector3 pos;
    private bool dead;
    private readonly FlashBlink flash; // each hit starts it again

    public StickEnemy() => flash = new FlashBlink(this);

    internal float Health => health;
    internal bool IsDead => dead;
    internal SkinnedMeshRenderer Skin => skin;

    protected override void OnFirstFrame()
    {
        health = maxHealth;
        anim = GetComponent<Animator>()!;
        skin = GetComponentInChildren<SkinnedMeshRenderer>()!;
        pos = Transform.Position;
        if (!posSet)
        {
            posSet = true;
            pos.X = World.Random.Range(-boundaryX, boundaryX);
        }
        Transform.Position = pos;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Bullet")) return;
        var bullet = other.GameObject.GetComponent<Bullet>()!;
        health -= bullet.bulletData.bulletPower;
        StartRoutine(flash.Set(skin.Transform, 2f, 1f, 0f, skin.Material));
        if (health < 0f)
        {
            health = 0f;
            GetComponent<Collider>()!.Enabled = false;
            anim.SetBool(DieParam, true);
            dead = true;
            gun.SetActive(false);
            ParticleSpawner.instance.SpawnFX(ParticleTypes.MoneyFX, bullet.Transform.Position);
            World.Audio.Play(Sfx.Cash);
            GameManager.instance.UpdateCash(reward);
        }
        else
        {
            anim.SetTrigger(DamageParam);
        }
        bullet.Deactivate(false);
    }
}
