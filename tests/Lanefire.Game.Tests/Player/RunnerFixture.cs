/*
 * Builds a small scene without graphics for the gun, bullet and effect tests and gives them short
 * ways to read it. Create fills a RunnerSetup, lets the test change it, then constructs the
 * fixture, which registers Build as scene 0 and loads it. Build turns the setup into managers,
 * effect records, the runner and the gun, bullet and accessory templates, and finally runs the
 * test's Extra hook. The test then drives time through Host and inspects the scene through
 * properties and helpers. The managers are reached through static instances, so only one fixture
 * should be in use at a time.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests;

/// <summary>Values a test can change before the small runner scene is built.</summary>
internal sealed class RunnerSetup
{
    /// <summary>
    /// Seconds per host step, so by default 30 steps make a second.
    /// </summary>
    public float FrameTime = 1f / 30f;
    /// <summary>The test looks at the error lines itself (in <see cref="RunnerFixture.Errors"/>) instead of failing on the first.</summary>
    public bool ErrorsExpected;
    public Vector3 RunnerStart = new(0f, 1f, 0f);
    public float VerSpeed = 10f;
    public float HorSpeed = 10f;
    public float BoundaryX = 3f;
    public float TouchDeltaX = 10f;
    public float GunDisX = 1.5f;
    public Vector3 GunInitPos = new(0f, 0f, 0.5f);

    /// <summary>
    /// Starting values only: Build copies them into a new object for the runner, so changes made in
    /// play do not reach the setup.
    /// </summary>
    public BulletData BulletData = new()
    {
        moveSpeed = 30f,
        curSpeed = 3f,
        minSpeed = 1f,
        maxSpeed = 10f,
        range = 200f,
        minRange = 1f,
        maxRange = 500f,
        bulletPower = 1f,
    };

    /// <summary>Models per weapon; model i has its muzzle at (0, 0, 0.5 + 0.25 i).</summary>
    public int GunLevels = 3;

    /// <summary>
    /// Items per accessory type, so the highest accessory level is this minus 1.
    /// </summary>
    public int AccessoryLevels = 3;
    public bool RealisticBullets { get; set; }
    public ParticleTypes HitFX = ParticleTypes.HitFX;

    /// <summary>Effect types that get a record, in order (default: every type once).</summary>
    public ParticleTypes[]? EffectTypes { get; set; }

    /// <summary>Effect duration in seconds of each template.</summary>
    public float EffectDuration = 0.2f;

    /// <summary>Extra content, made after the runner.</summary>
    public Action<World, RunnerFixture>? Extra { get; set; }
}

/// <summary>
/// A small headless scene: game manager with a cash label, result panels, effect spawner and a
/// runner with simple guns, a bullet design and accessories. Built as scene 0 and loaded.
/// </summary>
internal sealed class RunnerFixture
{
    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly RunnerSetup Setup;
    /// <summary>
    /// Error lines of this world, collected in order; a test that sets ErrorsExpected reads them
    /// from here.
    /// </summary>
    public readonly List<string> Errors = new();
    /// <summary>
    /// Refilled by Build with the design of each weapon, for comparison with the copies made in
    /// play.
    /// </summary>
    public readonly Dictionary<CardType, GenericGun> GunTemplates = new();
    /// <summary>
    /// The null! fields are filled by Build, so they hold no value until the scene has been built.
    /// </summary>
    public AccessoryData Mag = null!;
    public AccessoryData Scope = null!;
    public Mesh RealisticMesh = null!;
    public Texture2D RealisticTexture = null!;
    public Curve RealisticWidth = null!;
    /// <summary>
    /// Number of times the scene was built; it goes up again when scene 0 is loaded again.
    /// </summary>
    public int Builds;

    private RunnerFixture(RunnerSetup setup)
    {
        // Set before the scene loads, since Build and its helpers read it.
        Setup = setup;
        // A fixed seed makes the random numbers drawn from the world repeat from run to run.
        World = new World(seed: 7);
        if (setup.ErrorsExpected)
            World.LogSink = (level, line) =>
            {
                // Lines below error level are dropped.
                if (level == LogLevel.Error) Errors.Add(line);
            };
        else TestLog.FailOnErrors(World, Errors);
        // The builder and the log handling must be in place before Load, which needs the builder
        // and may already log.
        World.RegisterScene(0, Build);
        Host = new HeadlessHost(World, setup.FrameTime);
        Host.Load(0);
    }

    public static RunnerFixture Create(Action<RunnerSetup>? configure = null)
    {
        var setup = new RunnerSetup();
        // Runs before the constructor, because most of the values are read just once, while the
        // scene is built.
        configure?.Invoke(setup);
        return new RunnerFixture(setup);
    }

    /// <summary>
    /// A runner standing still that fires as slowly as it can (a shot now and then, not a
    /// stream), one frame into the level: what gun and effect tests start from.
    /// </summary>
    public static RunnerFixture StandingStill(Action<RunnerSetup>? more = null)
    {
        var f = Create(s =>
        {
            s.VerSpeed = 0f;
            s.BulletData.curSpeed = 0.001f;
            s.BulletData.minSpeed = 0.001f;
            // Runs after the slow, still values, so a test can set its own speed or rate.
            more?.Invoke(s);
        });
        // One frame is stepped here, so a test that counts frames starts from frame 1, not 0.
        f.Host.Step();
        return f;
    }

    /// <summary>
    /// Looked up on each use, so after a scene reload these properties give the new objects and not
    /// the old ones.
    /// </summary>
    public PlayerMovement Runner => PlayerMovement.instance;
    public GameManager Manager => GameManager.instance;
    public UIManager Panels => UIManager.instance;
    public ParticleSpawner Spawner => ParticleSpawner.instance;
    public Transform Bullets => Runner.bulletContainer;

    /// <summary>Every bullet object made so far.</summary>
    public List<Bullet> AllBullets()
    {
        var list = new List<Bullet>();
        // Includes pooled bullets, which stay in the container while inactive. Children come in
        // creation order, not in the order of the latest shots.
        foreach (var child in Bullets.Children) list.Add(child.GameObject.GetComponent<Bullet>()!);
        return list;
    }

    public List<Bullet> FlyingBullets() => AllBullets().Where(b => b.GameObject.ActiveSelf).ToList();

    /// <summary>
    /// Gives the first record of the type, and throws when EffectTypes left that type out.
    /// </summary>
    public ParticleContainerData Record(ParticleTypes type) => Spawner.parContainer.First(r => r.parType == type);

    /// <summary>Instances made for a type (live and pooled).</summary>
    public int InstanceCount(ParticleTypes type) => Record(type).particleParent.ChildCount;

    private void Build(World world)
    {
        Builds++;
        // Layer rules come first, so they hold for the colliders made below.
        Layers.Configure(world.Physics);

        var gm = world.CreateObject("GameManager").AddComponent<GameManager>();
        gm.popCurve = Curve.Linear(0f, 0f, 1f, 1f);
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var cash = Ui.Rect(world, "Cash", canvas.Transform, Ui.TopRight, Vector2.Zero, new Vector2(100, 40));
        gm.cashTxt = Ui.Label(cash, "", 30f, Color.White);
        gm.playerCam = world.CreateObject("Cam");
        gm.playerCam.AddComponent<Camera>();

        var ui = canvas.AddComponent<UIManager>();
        ui.successGroup = Panel(world, canvas.Transform, "Success");
        ui.failGroup = Panel(world, canvas.Transform, "Fail");

        var fx = world.CreateObject("Effects");
        var spawner = fx.AddComponent<ParticleSpawner>();
        var types = Setup.EffectTypes ?? Enum.GetValues<ParticleTypes>();
        // ToArray runs the selection once; a lazy sequence would create new effect templates each
        // time it was read.
        spawner.parContainer = types.Select(t => new ParticleContainerData
        {
            parType = t,
            parFX = EffectTemplate(world, t, Setup.EffectDuration),
            mainContainer = fx.Transform,
        }).ToArray();

        var runnerObj = world.CreateObject("Runner");
        // The tag and layer identify the runner to contact rules; bullets released inside it must
        // not touch it.
        runnerObj.Tag = "Player";
        runnerObj.Layer = Layers.Player;
        runnerObj.Transform.Position = Setup.RunnerStart;
        var box = runnerObj.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 2f, 1f);
        Content.KinematicBody(runnerObj);
        var runner = runnerObj.AddComponent<PlayerMovement>();
        runner.horSpeed = Setup.HorSpeed;
        runner.verSpeed = Setup.VerSpeed;
        runner.boundaryX = Setup.BoundaryX;
        runner.touchDeltaX = Setup.TouchDeltaX;
        runner.gunInitPos = Setup.GunInitPos;
        runner.gunDisX = Setup.GunDisX;
        // Copied field by field, so a reload starts again from the setup values even after a test
        // has changed range or rate.
        runner.bulletData = new BulletData
        {
            moveSpeed = Setup.BulletData.moveSpeed,
            curSpeed = Setup.BulletData.curSpeed,
            minSpeed = Setup.BulletData.minSpeed,
            maxSpeed = Setup.BulletData.maxSpeed,
            range = Setup.BulletData.range,
            minRange = Setup.BulletData.minRange,
            maxRange = Setup.BulletData.maxRange,
            bulletPower = Setup.BulletData.bulletPower,
        };
        runner.bulletContainer = world.CreateObject("Bullets").Transform;
        runner.bulletObj = BulletTemplate(world);

        // Made before the guns, because GunTemplate stores these three in each bullet look and
        // would otherwise store null.
        RealisticMesh = MeshBuilder.CreateCylinder("shell", 0.05f, 0.2f);
        RealisticTexture = new Texture2D(2, 2) { Name = "shell" };
        RealisticWidth = Curve.Linear(0f, 1f, 1f, 0f);

        // Templates from an earlier build belong to the old scene, so they are dropped before new
        // ones are added.
        GunTemplates.Clear();
        // The order matters: the run starts with the first available gun, here the Revolver.
        foreach (var type in new[] { CardType.Revolver, CardType.M416, CardType.UZI, CardType.Shotgun, CardType.Launcher })
        {
            var gun = GunTemplate(world, type);
            GunTemplates[type] = gun;
            runner.availableGuns.Add(gun);
        }
        Mag = AccessoryTemplate(world, CardType.Mag);
        Scope = AccessoryTemplate(world, CardType.Scope);
        runner.availableAccessories = new List<AccessoryData> { Mag, Scope };

        // Last, so the hook can find the runner and use the templates filled in above.
        Setup.Extra?.Invoke(world, this);
    }

    private static PanelGroup Panel(World world, Transform parent, string name)
    {
        var go = Ui.Fill(world, name, parent);
        var group = go.AddComponent<PanelGroup>();
        // Panels start transparent and inactive, so a test can see when one is shown.
        group.Alpha = 0f;
        go.SetActive(false);
        return group;
    }

    private static GameObject EffectTemplate(World world, ParticleTypes type, float duration)
    {
        var go = world.CreateTemplate(type + " fx");
        var ps = go.AddComponent<ParticleSystem>();
        ps.Duration = duration;
        // One particle at time 0, living 0.05 s, keeps effects small and short whatever duration
        // is set.
        ps.Bursts = new[] { new ParticleBurst(0f, 1) };
        ps.Lifetime = new Vector2(0.05f, 0.05f);
        ps.RateOverTimeMultiplier = 10f;
        return go;
    }

    private GameObject BulletTemplate(World world)
    {
        var go = world.CreateTemplate("Bullet");
        // BulletCatcher recognises bullets by this tag.
        go.Tag = "Bullet";
        go.Layer = Layers.Bullet;
        // White is the value the tests compare with to prove that play never recolours the design.
        Content.Show(go, MeshBuilder.CreateSphere("bolt", 0.1f), new Material("bullet", Color.White));
        go.AddComponent<TrailRenderer>().SharedMaterial = new Material("trail", Color.White);
        go.AddComponent<SphereCollider>().Radius = 0.1f;
        Content.KinematicBody(go);
        var bullet = go.AddComponent<Bullet>();
        // Not zero, so the spin can be seen and told apart from the flight direction.
        bullet.rotSpeed = 90f;
        bullet.isRealistic = Setup.RealisticBullets;
        return go;
    }

    private GenericGun GunTemplate(World world, CardType type)
    {
        var holder = world.CreateTemplate(type + " gun");
        var gun = holder.AddComponent<GenericGun>();
        // The array length sets the top level: 3 items allow levels 0 to 2.
        gun.gunData = new GunData { cardType = type, allGunItems = new GunController[Setup.GunLevels] };
        for (int lvl = 0; lvl < Setup.GunLevels; lvl++)
        {
            // The name carries type and level, such as "M416 L1", which tests use to tell which
            // model is fitted.
            var model = world.CreateTemplate($"{type} L{lvl}");
            model.Layer = Layers.Gun;
            Content.Show(model, MeshBuilder.CreateBox("gun", new Vector3(0.2f, 0.2f, 1f)), new Material("gun", Color.White));
            var controller = model.AddComponent<GunController>();
            // Gives 0.5, 0.75 and 1.0 for levels 0 to 2, so a bullet's start shows which model
            // released it.
            controller.releasePos = new Vector3(0f, 0f, 0.5f + 0.25f * lvl);
            gun.gunData.allGunItems[lvl] = controller;
        }
        gun.magPos = new Vector3(0f, -0.2f, 0.1f);
        gun.scopePos = new Vector3(0f, 0.2f, 0f);
        // Both scales differ from 1, so a test notices when an accessory returns to 1 and not to
        // its authored size.
        gun.magScale = new Vector3(0.5f);
        gun.scopeScale = new Vector3(2f);
        // Red depends on the card type, so guns of different types have different bullet colours.
        gun.bulletAttribute = new BulletAttribute
        {
            hitFXType = Setup.HitFX,
            bulletCol = new Color(0.1f * (int)type, 0.5f, 1f, 0.8f),
            bulletTex = RealisticTexture,
            bulletMesh = RealisticMesh,
            widthCurve = RealisticWidth,
        };
        return gun;
    }

    private AccessoryData AccessoryTemplate(World world, CardType type)
    {
        var data = new AccessoryData { cardType = type, allAccessoryItems = new Accessory[Setup.AccessoryLevels] };
        for (int lvl = 0; lvl < Setup.AccessoryLevels; lvl++)
        {
            var item = world.CreateTemplate($"{type} L{lvl}");
            Content.Show(item, MeshBuilder.CreateBox("acc", new Vector3(0.1f)), new Material("acc", Color.White));
            var acc = item.AddComponent<Accessory>();
            acc.cardType = type;
            // Must equal the array index, as the tests read the fitted level from lvlInd.
            acc.lvlInd = lvl;
            data.allAccessoryItems[lvl] = acc;
        }
        return data;
    }
}

/// <summary>A static trigger that ends every bullet touching it (a stand-in for a gate or crate).</summary>
internal sealed class BulletCatcher : Component
{
    public int hits;

    protected override void OnTriggerEnter(Collider other)
    {
        // Checked first because other objects may carry no Bullet component, and the lookup below
        // assumes one.
        if (!other.GameObject.CompareTag("Bullet")) return;
        hits++;
        // Ends the bullet as a hit, so its effect is expected to appear. With several handlers on
        // one object, this runs once per handler for the same bullet.
        other.GameObject.GetComponent<Bullet>()!.Deactivate(false);
    }

    public static GameObject Place(World world, Vector3 position, Vector3 size, int handlers = 1)
    {
        var go = world.CreateObject("Catcher");
        go.Layer = Layers.Obstacle;
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        // Each component gets the contact and keeps its own hits count, so handlers: 2 ends one
        // bullet twice in a single step.
        for (int i = 0; i < handlers; i++) go.AddComponent<BulletCatcher>();
        return go;
    }
}
