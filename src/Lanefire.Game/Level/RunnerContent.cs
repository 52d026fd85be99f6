/*
 * Assembles the player's object and the templates it works from. Build makes the runner with its
 * trigger box and body, copies the level's tuning into PlayerMovement, then adds the bullet,
 * accessory and gun templates and the jointed figure, and finally stores the runner and bullet
 * container on the level. It reads level.VertexLit, level.Tuning and level.Assets, so these must
 * be set first; SceneryContent.Build supplies VertexLit. Gun and accessory arrays have one entry
 * per level, indexed from 0 to GunModels.Levels - 1.
 */
using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Game.Shapes;

namespace Lanefire.Game;

/// <summary>The runner: its figure, gun and accessory designs, bullets and tuning.</summary>
public static class RunnerContent
{
    /// <summary>Height of the runner's origin, where its guns are held.</summary>
    public const float GunHeight = 1.1f;

    /// <summary>The figure stands a little left of the runner's origin, so the gun held there shows beside it.</summary>
    public const float FigureOffsetX = -0.42f;

    /// <summary>Gun holders are drawn this much larger than their models' own units, so guns read well from the camera.</summary>
    public const float GunScale = 1.6f;

    /// <summary>Half width of the track the runner keeps to.</summary>
    public const float BoundaryX = 3.6f;

    /// <summary>The runner's trigger box, in its own space.</summary>
    public static readonly Vector3 BodySize = new(1.2f, 1.8f, 1.0f);

    /// <summary>
    /// Shifted half way towards the figure, so the box covers it and part of the gun side: x runs
    /// from -0.81 to 0.39. In height it runs from -1.1 to 0.7 about an origin 1.1 up, which is 0 to
    /// 1.8 above the ground.
    /// </summary>
    public static readonly Vector3 BodyCenter = new(FigureOffsetX * 0.5f, -0.2f, 0.1f);

    /// <summary>Weapon types in the order of <see cref="PlayerMovement.availableGuns"/>; the first is the starting gun.</summary>
    public static readonly CardType[] WeaponOrder = { CardType.Revolver, CardType.M416, CardType.UZI, CardType.Shotgun, CardType.Launcher };

    public static void Build(Level level, bool realisticBullets = false)
    {
        var world = level.World;
        var vertexLit = level.VertexLit;

        var go = Content.Node(world, "Runner", null, new Vector3(0f, GunHeight, 0f));
        go.Tag = "Player";
        go.Layer = Layers.Player;
        var collider = go.AddComponent<BoxCollider>();
        collider.Center = BodyCenter;
        collider.Size = BodySize;
        Content.KinematicBody(go);

        // Has no parent, so bullets placed in it don't follow the runner's steering and running.
        var bullets = Content.Node(world, "Bullets", null);

        var runner = go.AddComponent<PlayerMovement>();
        var tuning = level.Tuning;
        runner.horSpeed = tuning.SteerSpeed;
        runner.verSpeed = tuning.RunSpeed;
        runner.initGunLevel = tuning.StartGunLevel;
        runner.boundaryX = BoundaryX;
        runner.touchDeltaX = 18f;
        runner.gunInitPos = new Vector3(0f, 0f, 0.25f);
        runner.gunDisX = 1.05f;
        runner.figureOffsetX = FigureOffsetX;
        runner.bulletContainer = bullets.Transform;
        // A new object filled from the tuning's numbers. Mind the names: moveSpeed is how fast a
        // bullet travels, while curSpeed, minSpeed and maxSpeed carry the fire rate and its
        // limits.
        runner.bulletData = new BulletData
        {
            moveSpeed = tuning.BulletSpeed,
            curSpeed = tuning.FireRate,
            minSpeed = tuning.MinFireRate,
            maxSpeed = tuning.MaxFireRate,
            range = tuning.Range,
            minRange = tuning.MinRange,
            maxRange = tuning.MaxRange,
            bulletPower = tuning.BulletPower,
        };
        // One template serves all the weapons; what differs between them sits in the
        // BulletAttribute that GunTemplate gives each gun.
        runner.bulletObj = BulletTemplate(world, realisticBullets);

        var accessories = new[] { AccessoryAsset(world, CardType.Mag, vertexLit), AccessoryAsset(world, CardType.Scope, vertexLit) };
        runner.availableAccessories = accessories.ToList();
        // Added in WeaponOrder's order, because a gun's place in the list carries meaning: index 0
        // is the starting gun.
        foreach (var type in WeaponOrder)
            runner.availableGuns.Add(GunTemplate(level, type, vertexLit));

        BuildFigure(world, go, runner, vertexLit);

        level.Runner = runner;
        level.BulletContainer = bullets.Transform;
    }

    // ----- figure -----

    private static void BuildFigure(World world, GameObject runnerObj, PlayerMovement runner, Material material)
    {
        // Lowered by GunHeight to undo the height of the runner's origin, so figure coordinates
        // start at the ground.
        var figure = Content.Node(world, "Figure", runnerObj.Transform, new Vector3(FigureOffsetX, -GunHeight, 0f));
        var hips = Content.Node(world, "Hips", figure.Transform, new Vector3(0f, 0.9f, 0f));

        // The whole upper body is one mesh in hip coordinates and moves as one piece. A tint holds
        // until the next Tinted call, so each part sets its own.
        var torso = new MeshBuilder();
        torso.Tinted(Palette.RunnerDark).RoundedBox(new Vector3(0.46f, 0.2f, 0.28f), new Vector3(0, 0.06f, 0), 0.08f); // belt and hips
        torso.Tinted(Palette.RunnerBody).RoundedBox(new Vector3(0.5f, 0.5f, 0.3f), new Vector3(0, 0.4f, 0), 0.12f);    // chest
        torso.Tinted(Palette.RunnerShoe).Box(new Vector3(0.52f, 0.06f, 0.31f), new Vector3(0, 0.3f, 0));              // stripe
        torso.Tinted(Palette.RunnerSkin).Cylinder(0.07f, 0.1f, 10, At(0, 0.7f, 0));                                     // neck
        torso.Tinted(Palette.RunnerSkin).Sphere(0.2f, 10, 16, At(0, 0.88f, 0.01f));                                     // head
        // Scaled before it is moved, so the sphere flattens about its own centre. It tops out near
        // 1.093 against the head's 1.08, and sits slightly back so the face stays clear.
        torso.Tinted(Palette.RunnerHair).Sphere(0.205f, 8, 16, Matrix4x4.CreateScale(1f, 0.6f, 1.02f) * At(0, 0.97f, -0.02f));
        torso.Tinted(Palette.RunnerDark).Box(new Vector3(0.28f, 0.07f, 0.05f), new Vector3(0, 0.9f, 0.19f));          // visor
        var body = Content.MeshNode(world, "Body", hips.Transform, torso.Build("Runner body"), material);

        // Builds a limb hanging down from its joint at the local origin, so turning the returned
        // transform swings it from the hip or shoulder. The sphere at the origin rounds off the
        // joint.
        Transform Limb(string name, Transform parent, Vector3 joint, float length, float radius, Color cloth, Color end, bool foot)
        {
            var b = new MeshBuilder();
            b.Tinted(cloth).Cylinder(radius, length, 10, At(0, -length * 0.5f, 0));
            b.Tinted(cloth).Sphere(radius, 6, 10, At(0, 0, 0));
            if (foot) b.Tinted(end).RoundedBox(new Vector3(radius * 2.2f, 0.1f, 0.28f), new Vector3(0, -length - 0.03f, 0.06f), 0.04f);
            else b.Tinted(end).Sphere(radius * 1.1f, 6, 10, At(0, -length, 0));
            return Content.MeshNode(world, name, parent, b.Build(name), material, joint).Transform;
        }

        // Legs hang from the hips and arms from the body, so turning the body carries the arms but
        // not the legs. The sole lies 0.82 + 0.03 + 0.05 = 0.9 below the hips, which stand at 0.9,
        // so the feet just meet the ground.
        var legL = Limb("LegL", hips.Transform, new Vector3(-0.13f, 0f, 0f), 0.82f, 0.1f, Palette.RunnerDark, Palette.RunnerShoe, true);
        var legR = Limb("LegR", hips.Transform, new Vector3(0.13f, 0f, 0f), 0.82f, 0.1f, Palette.RunnerDark, Palette.RunnerShoe, true);
        var armL = Limb("ArmL", body.Transform, new Vector3(-0.3f, 0.58f, 0f), 0.5f, 0.075f, Palette.RunnerBody, Palette.RunnerSkin, false);
        var armR = Limb("ArmR", body.Transform, new Vector3(0.3f, 0.58f, 0f), 0.5f, 0.075f, Palette.RunnerBody, Palette.RunnerSkin, false);

        // Added after the limbs because it needs their transforms. It sits on the runner object
        // itself, not on the figure node.
        var anim = runnerObj.AddComponent<RunnerFigure>();
        anim.runner = runner;
        anim.body = body.Transform;
        anim.legL = legL;
        anim.legR = legR;
        anim.armL = armL;
        anim.armR = armR;
    }

    // ----- guns and accessories -----

    private static GenericGun GunTemplate(Level level, CardType type, Material material)
    {
        var world = level.World;
        // The holder has no mesh of its own; each level's model is a separate template, reached
        // through gunData.
        var holder = world.CreateTemplate(type + " gun");
        holder.Transform.LocalScale = new Vector3(GunScale);
        var gun = holder.AddComponent<GenericGun>();
        var data = new GunData { cardType = type, allGunItems = new GunController[GunModels.Levels] };
        for (int lvl = 0; lvl < GunModels.Levels; lvl++)
        {
            // Mesh and muzzle point come from the same call, so releasePos fits this level's
            // shape.
            var mesh = GunModels.Gun(type, lvl, out var muzzle);
            // Names count from 1 while the arrays count from 0: index 0 of the revolver is
            // "Revolver L1".
            var model = world.CreateTemplate($"{type} L{lvl + 1}");
            model.Layer = Layers.Gun;
            Content.Show(model, mesh, material);
            Content.BoxAround(model, mesh, 0.05f);
            model.Transform.LocalScale = new Vector3(GunModels.LevelScale(lvl));
            var controller = model.AddComponent<GunController>();
            controller.releasePos = muzzle;
            data.allGunItems[lvl] = controller;
        }
        gun.gunData = data;
        // Mounts depend on the weapon type only, so all levels of a gun share the same magazine
        // and scope positions.
        var mounts = GunModels.MountsOf(type);
        gun.magPos = mounts.Mag;
        gun.scopePos = mounts.Scope;
        gun.magScale = mounts.MagScale;
        gun.scopeScale = mounts.ScopeScale;
        gun.bulletAttribute = BulletLook(level, type);
        return gun;
    }

    private static AccessoryData AccessoryAsset(World world, CardType type, Material material)
    {
        var data = new AccessoryData { cardType = type, allAccessoryItems = new Accessory[GunModels.Levels] };
        for (int lvl = 0; lvl < GunModels.Levels; lvl++)
        {
            var item = world.CreateTemplate($"{type} L{lvl + 1}");
            // Anything other than Mag gets a scope mesh, so a new accessory type needs its own
            // case here.
            Content.Show(item, type == CardType.Mag ? GunModels.Magazine(lvl) : GunModels.Scope(lvl), material);
            var acc = item.AddComponent<Accessory>();
            acc.cardType = type;
            // Zero-based, equal to the item's index in allAccessoryItems.
            acc.lvlInd = lvl;
            data.allAccessoryItems[lvl] = acc;
        }
        return data;
    }

    // ----- bullets -----

    internal static Mesh BuildShell()
    {
        // Casing and tip meet end to end: the casing spans z -0.18 to 0.08 and the cone 0.08 to
        // 0.24. Move or resize one and the other must follow.
        var b = new MeshBuilder();
        b.Tinted(Palette.Gold).Cylinder(0.07f, 0.26f, 12, AlongZ(new Vector3(0, 0, -0.05f)));
        b.Tinted(Color.FromHex(0xE07A3E)).Cone(0.07f, 0.16f, 12, AlongZ(new Vector3(0, 0, 0.16f)));
        return b.Build("Shell");
    }

    /// <summary>Full width at the head, none at the tail.</summary>
    private static Curve TaperCurve() => Curve.Linear(0f, 1f, 1f, 0f);

    /// <summary>
    /// Makes a new attribute for each gun, with the shell mesh and texture shared from
    /// level.Assets. Only the launcher hits with smoke.
    /// </summary>
    private static BulletAttribute BulletLook(Level level, CardType type) => new()
    {
        hitFXType = type == CardType.Launcher ? ParticleTypes.SmokeFX : ParticleTypes.HitFX,
        bulletCol = type switch
        {
            CardType.Shotgun => Palette.ShotgunShot,
            CardType.M416 => Palette.RifleShot,
            CardType.UZI => Palette.SmgShot,
            CardType.Revolver => Palette.RevolverShot,
            _ => Palette.LauncherShot,
        },
        bulletTex = level.Assets.ShellTexture,
        bulletMesh = level.Assets.ShellMesh,
        widthCurve = TaperCurve(),
    };

    private static GameObject BulletTemplate(World world, bool realistic)
    {
        var go = world.CreateTemplate("Bullet");
        go.Tag = "Bullet";
        go.Layer = Layers.Bullet;
        // Stretched along the flight direction: 0.13 in radius, but 0.286 from centre to tip.
        var bolt = new MeshBuilder().Sphere(0.13f, 6, 10, Matrix4x4.CreateScale(1f, 1f, 2.2f)).Build("Bolt");
        Content.Show(go, bolt, Materials.Glow("Bullet", Color.White), castShadow: false);
        var trail = go.AddComponent<TrailRenderer>();
        // Trail length is speed times this time: at 50 units a second it would be 6 units long.
        trail.Time = 0.12f;
        trail.Width = 0.16f;
        trail.WidthCurve = TaperCurve();
        trail.SharedMaterial = Materials.Additive("Bullet trail", Color.White);
        trail.CastShadow = false;
        var sphere = go.AddComponent<SphereCollider>();
        // A little wider than the bolt's 0.13, yet short of its stretched tips, so the ends of the
        // bolt reach past the trigger.
        sphere.Radius = 0.16f;
        sphere.IsTrigger = true;
        Content.KinematicBody(go);
        go.AddComponent<Projectile>();
        var bullet = go.AddComponent<Bullet>();
        bullet.rotSpeed = 540f;
        bullet.isRealistic = realistic;
        return go;
    }
}
