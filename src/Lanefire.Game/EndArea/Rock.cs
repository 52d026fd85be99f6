using System.Globalization;
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// One numbered block of the end wall: bullets wear its strength down, it pops on every hit and
/// breaks once its strength is worn down to zero, freeing the cash note hidden inside, so no
/// standing rock ever reads "0". It kills the runner on touch.
/// </summary>
public sealed class Rock : Component
{
    /// <summary>Shows the remaining strength.</summary>
    public TextLabel rockTxt = null!;

    /// <summary>Where the cash note hides, in the rock's local space.</summary>
    public Vector3 cashPos;

    public CashNote cashNoteObj = null!;

    /// <summary>How much a hit swells the rock, as a share of its size.</summary>
    public float hitSwell = 0.1f;

    internal CashNote cashNote = null!;

    /// <summary>The end area whose wall this rock belongs to; told when the rock breaks.</summary>
    internal EndArea? wall;
    internal float health;
    private float maxHealth;
    private Vector3 orgScale;
    private readonly ScaleSwell swell; // each hit starts it again

    public Rock() => swell = new ScaleSwell(this);

    /// <summary>Remaining strength.</summary>
    public float Health => health;

    /// <summary>Strength given at set-up; also the cash note's value.</summary>
    public float MaxHealth => maxHealth;

    /// <summary>Give a new rock its strength and its hidden cash note; called right after copying it.</summary>
    public void SetMaxHealth(float healthVal)
    {
        health = healthVal;
        maxHealth = healthVal;
        rockTxt.Text = Format(health);

        cashNote = Instantiate(cashNoteObj, Transform);
        cashNote.GetComponent<Collider>()!.Enabled = false;
        cashNote.Transform.LocalPosition = cashPos;
        cashNote.cashVal = maxHealth;
    }

    protected override void OnFirstFrame()
    {
        orgScale = Transform.LocalScale;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var otherObj = other.GameObject;
        if (otherObj.CompareTag("Bullet"))
        {
            var bullet = otherObj.GetComponent<Bullet>()!;
            float before = health;
            health -= bullet.bulletData.bulletPower;
            ShowDamage(MathF.Min(before, bullet.bulletData.bulletPower));
            if (health > 0f)
            {
                rockTxt.Text = Format(health);
                World.Audio.Play(Sfx.RockCrack);
            }
            StartRoutine(swell.Set(Transform, orgScale, hitSwell, 4f));
            // At zero the rock is spent: one standing at "0" would still stop the runner.
            if (health <= 0f)
            {
                health = 0f;
                World.Audio.Play(Sfx.RockBreak);
                ParticleSpawner.instance.SpawnFX(ParticleTypes.RockFX, bullet.Transform.Position);
                cashNote.Transform.SetParent(null, keepWorldPose: true);
                // up from where the note hid, so it hops up out of the rock rather than sinking
                cashNote.FallDown(cashNote.Transform.Position + Vector3.UnitY);
                GameObject.SetActive(false);
                GameManager.instance.Stats.rocksBroken++;
                wall?.RockBroken();
            }
            bullet.Deactivate(false);
        }
        else if (otherObj.CompareTag("Player"))
        {
            // A run that has already ended (the runner broke through in this very frame) is not
            // ended a second time.
            if (GameManager.instance.gameState == GameState.Playing)
                PlayerMovement.instance.Die();
        }
    }

    /// <summary>
    /// The damage of the last moment, briefly over the rock's top ("−40"): a stream of hits adds
    /// up in one number that keeps showing while it grows.
    /// </summary>
    private void ShowDamage(float damage)
    {
        var floaters = GameManager.instance.floaters;
        if (floaters == null || damage <= 0f || !floaters.Exists() || floaters.World != World) return;
        float now = World.Clock.LevelTime;
        recentDamage = now - lastHitTime > DamageWindow ? damage : recentDamage + damage;
        lastHitTime = now;
        var top = Transform.Position + new Vector3(0f, topHeight, -0.6f);
        floaters.Show(Loss(recentDamage), top, new Color(1f, 0.86f, 0.45f, 1f), 0.7f, life: 0.6f, rise: 0.5f, owner: this);
    }

    /// <summary>Hits this close together (seconds) add up in one damage number.</summary>
    private const float DamageWindow = 0.45f;

    /// <summary>Height of the rock's top over its origin, where its damage shows (level content).</summary>
    public float topHeight = 2.5f;

    private float recentDamage;
    private float lastHitTime = float.NegativeInfinity;

    /// <summary>The strength as a plain number: whole values without a fraction ("25").</summary>
    internal static string Format(float value) =>
        IsCachedWhole(value) ? Wholes[(int)value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A damage as it floats over the rock ("−40").</summary>
    internal static string Loss(float value) => IsCachedWhole(value) ? Losses[(int)value] : "\u2212" + Format(value);

    // Whole numbers up to this are written once, for every rock: each hit shows a new strength
    // and a new damage, and a string made for each would be garbage in every frame of fire.
    private const int CachedWholes = 4000;
    private static readonly string[] Wholes = Enumerable.Range(0, CachedWholes + 1).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] Losses = Wholes.Select(w => "\u2212" + w).ToArray();

    private static bool IsCachedWhole(float value) =>
        value >= 0f && value <= CachedWholes && value == MathF.Floor(value) && !float.IsNegative(value);
}
