using System.Collections;
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// The runner: runs along +z on its own, steers by finger slide or the horizontal axis within
/// the track's half width, fires its gun lineup at the shared fire rate and holds the bullet pool.
/// </summary>
public sealed partial class PlayerMovement : Component
{
    public static PlayerMovement instance = null!;

    /// <summary>Sideways speed, units per second at an axis value of 1.</summary>
    public float horSpeed;

    /// <summary>Forward speed, units per second.</summary>
    public float verSpeed;

    public BulletData bulletData = new();

    /// <summary>Half width of the track.</summary>
    public float boundaryX;

    /// <summary>Finger movement along x, in pixels per frame, that asks for a full axis value.</summary>
    public float touchDeltaX = 1f;

    public Transform bulletContainer = null!;
    public GameObject bulletObj = null!;

    /// <summary>One gun holder template per weapon type; entry 0 is the starting gun.</summary>
    public List<GenericGun> availableGuns = new();

    public List<AccessoryData> availableAccessories = new();
    public Vector3 gunInitPos;

    /// <summary>The starting gun's level, 0-based.</summary>
    public int initGunLevel;
    public float gunDisX;

    internal List<GenericGun> genericGuns = new();
    private int curGunInd;
    internal List<Bullet> inactiveBullets = new();
    // bullets copied ahead, for volleys that find no ended bullet to reuse
    private readonly List<ReadyCopy> spareBullets = new();

    /// <summary>Bullets copied ahead at the start: about twice what a run has needed in all.</summary>
    internal int spareBulletsAtStart = 64;
    internal float speedMul;

    private Vector3 pos;
    private float touchAcc;
    private bool crafting;
    private bool fallBack;
    private readonly KnockBackHop hop;

    public PlayerMovement() => hop = new KnockBackHop(this, host: this);
    private float lastShootTime;
    private bool touchIgnored;

    /// <summary>True while a knock-back hop moves the runner.</summary>
    public bool IsFallingBack => fallBack;

    /// <summary>True while the crafting zone holds the runner.</summary>
    public bool IsCrafting => crafting;

    /// <summary>The guns the runner carries, in lineup order.</summary>
    public IReadOnlyList<GenericGun> LineupGuns => genericGuns;

    /// <summary>Bullets waiting in the pool.</summary>
    public int PooledBullets => inactiveBullets.Count;

    protected override void OnCreate()
    {
        instance = this;
        speedMul = 1f;
        curGunInd = 0;
        SetInitGun();
    }

    protected override void OnFirstFrame()
    {
        pos = Transform.Position;
        inactiveBullets = new List<Bullet>();
        bulletData.curSpeed = Math.Clamp(bulletData.curSpeed + 1f, bulletData.minSpeed, bulletData.maxSpeed);
        bulletData.range = Math.Clamp(bulletData.range + 1f, bulletData.minRange, bulletData.maxRange);
        ReserveBullets(spareBulletsAtStart);
    }

    /// <summary>
    /// Copies the bullet ahead until <paramref name="count"/> copies wait, so that firing more
    /// bullets than the pool holds places one instead of copying it in the middle of a frame.
    /// </summary>
    public void ReserveBullets(int count)
    {
        if (spareBullets.Capacity < count) spareBullets.Capacity = count;
        while (spareBullets.Count < count) spareBullets.Add(World.CopyAhead(bulletObj));
    }

    /// <summary>Bullets copied ahead and not fired yet.</summary>
    public int SpareBullets => spareBullets.Count;

    protected override void OnFrame()
    {
        if (GameManager.instance.gameState != GameState.Playing || crafting) return;
        KeepFormation();

        float now = World.Clock.LevelTime;
        if (now - lastShootTime > 1f / bulletData.curSpeed)
        {
            lastShootTime = now;
            for (int i = 0; i < genericGuns.Count; i++) genericGuns[i].Shoot();
            World.Audio.Play(Sfx.Shot);
            GameManager.instance.Stats.volleys++;
        }

        if (!fallBack) Move();
    }

    private void Move()
    {
        float dt = World.Clock.FrameTime;
        float axis = World.Input.GetAxis("Horizontal") + GetTouchAxis();
        pos.X += axis * horSpeed * dt;
        pos.Z += verSpeed * speedMul * dt;
        pos.X = Math.Clamp(pos.X, -boundaryX, boundaryX);
        Transform.Position = pos;
    }

    /// <summary>The smoothed touch steering value in [−1, 1]; it changes by at most 4 per second.</summary>
    public float GetTouchAxis()
    {
        float step = 4f * World.Clock.FrameTime;
        var input = World.Input;
        if (input.TouchCount == 0) touchIgnored = false;
        if (input.TouchCount > 0 && !touchIgnored)
        {
            float target = input.GetTouch(0).DeltaPosition.X / touchDeltaX;
            touchAcc = Math.Clamp(MathUtil.MoveTowards(touchAcc, target, step), -1f, 1f);
        }
        else
        {
            touchAcc = MathUtil.MoveTowards(touchAcc, 0f, step);
        }
        return touchAcc;
    }

    /// <summary>
    /// The touch held now does not steer; the next one does. For a drag at the crafting table
    /// that is still held when the table ends: it was meant for a card, not for the runner.
    /// </summary>
    internal void IgnoreTouchUntilLifted() => touchIgnored = World.Input.TouchCount > 0;

    /// <summary>True stops the runner (no move, no fire); false lets it go on from where it stands.</summary>
    public void SwitchCrafting(bool turnOn)
    {
        pos = Transform.Position;
        crafting = turnOn;
    }

    public void SetSpeed(float speedInc)
    {
        bulletData.curSpeed = Math.Clamp(bulletData.curSpeed + speedInc, bulletData.minSpeed, bulletData.maxSpeed);
    }

    public void SetRange(float rangeInc)
    {
        bulletData.range = Math.Clamp(bulletData.range + rangeInc, bulletData.minRange, bulletData.maxRange);
    }

    /// <summary>
    /// The knock-back hop alone, run on the runner itself: a hop run on the obstacle that caused
    /// it would stop half-way if the obstacle were switched off, and leave the runner frozen.
    /// </summary>
    internal void KnockBack() => Hop();

    /// <summary>Knock back and lower every gun by one level.</summary>
    internal void Damage()
    {
        Hop();
        UpgradeWeapon(-1);
    }

    /// <summary>The runner's death: knock-back, the run ends as a failure, and no further contacts.</summary>
    internal void Die()
    {
        World.Audio.Play(Sfx.Crash);
        Hop();
        GameManager.instance.GameCompleted(false, 3f);
        var body = GetComponent<Collider>();
        if (body != null) body.Enabled = false;
    }

    /// <summary>
    /// The knock-back: a hop 6 units back along −z, up to 4 units high, over about half a second.
    /// A hop asked for while another runs is ignored: two hops writing the position at once
    /// would let the first to end hand the runner back to its own movement mid-air.
    /// </summary>
    public IEnumerator FallBack() => new KnockBackHop(this).Begin();

    // The runner's own hop, started again for every knock-back; while one runs another is ignored
    // (as a new one would end at its first step), so it never cuts the running one short.
    private void Hop()
    {
        if (!fallBack) StartRoutine(hop.Begin());
    }

    /// <summary>The steps of <see cref="FallBack"/>.</summary>
    private sealed class KnockBackHop : RoutineSteps
    {
        private readonly PlayerMovement runner;
        private Clock clock = null!;
        private Vector3 start;
        private float p;
        private const int Waiting = 1;

        public KnockBackHop(PlayerMovement runner) => this.runner = runner;

        /// <summary>The runner's own kept steps: their routine is made now, on <paramref name="host"/>.</summary>
        public KnockBackHop(PlayerMovement runner, Component host) : base(host) => this.runner = runner;

        public KnockBackHop Begin()
        {
            Stage = First;
            return this;
        }

        public override bool MoveNext()
        {
            var r = runner;
            switch (Stage)
            {
                case First:
                    if (r.fallBack) return End();
                    r.fallBack = true;
                    r.knockBacks++;
                    clock = r.World.Clock;
                    start = r.Transform.Position;
                    p = 0f;
                    break;
                case Waiting:
                    if (p >= 1f)
                    {
                        r.fallBack = false;
                        var world = r.Transform.Position;
                        r.pos = new Vector3(world.X, r.pos.Y, world.Z);
                        return End();
                    }
                    break;
                default:
                    return false;
            }
            // stop at the landing: a long frame past it would put the runner below the track
            p = MathF.Min(p + 2f * clock.FrameTime, 1f);
            float s = MathF.Sin(p * MathF.PI);
            float t = MathUtil.Clamp01(p);
            r.Transform.Position = start + (new Vector3(0f, 0f, -1f) * 6f + new Vector3(0f, 1f, 0f) * 4f * s) * t;
            return WaitForFrameEnd(Waiting);
        }
    }

    // ----- bullets -----

    /// <summary>Fire one bullet from a world position, reusing the bullet that ended first.</summary>
    public void ReleaseBullet(Vector3 startPos, BulletAttribute bulletAttribute)
    {
        Bullet bullet;
        if (inactiveBullets.Count > 0)
        {
            bullet = inactiveBullets[0];
            inactiveBullets.RemoveAt(0);
            bullet.GameObject.SetActive(true);
        }
        else
        {
            GameObject go;
            if (spareBullets.Count > 0)
            {
                go = World.Place(spareBullets[^1], Transform.Position, bulletObj.Transform.Rotation);
                spareBullets.RemoveAt(spareBullets.Count - 1);
            }
            else go = Instantiate(bulletObj, Transform.Position, bulletObj.Transform.Rotation);
            go.Transform.SetParent(bulletContainer, keepWorldPose: true);
            bullet = go.GetComponent<Bullet>()!;
            bullet.bulletData = bulletData;
        }
        bullet.SetStartPos(startPos, bulletAttribute);
    }

    // ----- guns -----

    private void SetInitGun()
    {
        genericGuns = new List<GenericGun>();
        var gun = Instantiate(availableGuns[0], Transform);
        gun.Transform.LocalPosition = gunInitPos;
        gun.InitGun(initGunLevel);
        genericGuns.Add(gun);
    }

    /// <summary>Add a gun of the card's type and level at a world pose.</summary>
    public void SpawnGenericGun(CardData cardData, Vector3 worldPos, Quaternion rot)
    {
        var template = availableGuns.First(g => g.gunData.cardType == cardData.cardType);
        var gun = Instantiate(template, Transform);
        gun.Transform.SetPositionAndRotation(worldPos, rot);
        gun.InitGun(cardData.curCardLvl);
        genericGuns.Add(gun);
    }

    /// <summary>Move every gun of the lineup by <paramref name="ind"/> levels.</summary>
    internal void UpgradeWeapon(int ind)
    {
        bool changed = false;
        for (int i = 0; i < genericGuns.Count; i++)
        {
            var gun = genericGuns[i];
            if (gun.UpgradeGun(ind))
            {
                changed = true;
                // from the gun's resting scale, not its current one: overlapping swells settle on it
                StartRoutine(gun.levelSwell.Set(gun.Transform, gun.RestScale, 0.2f, 2f));
            }
        }
        ShowLevelChange(ind, changed);
    }

    /// <summary>Called by brick walls and spikes; with no gun index raised it changes nothing.</summary>
    internal void IncWeapon(int incInd)
    {
        if (curGunInd > 0) UpgradeWeapon(curGunInd - 1);
    }
}
