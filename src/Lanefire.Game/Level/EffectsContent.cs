/*
 * Sets up two things the level uses for feedback during play: a fixed set of floating text labels
 * and a spawner that holds one particle effect per effect type. Build makes both and stores them
 * on the level, the labels through its game manager and the spawner as its effects. For each
 * effect type it asks Template for a design and ReadyAtStart for how many instances to have ready.
 * Template creates the object with its particle system, then hands that system to the one private
 * method that fills in the look for that type. Those methods only set values on the system they
 * are given, so a look can be tuned without touching the spawner.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>The effect spawner and one effect design per effect type.</summary>
public static class EffectsContent
{
    /// <summary>Floating texts the level keeps ready: a few passes and knock-backs and a handful of rocks at once.</summary>
    public const int FloaterCount = 16;

    /// <summary>
    /// Needs level.World and level.GameManager to be set already, since it creates objects in the
    /// first and assigns to the second.
    /// </summary>
    public static void Build(Level level)
    {
        var world = level.World;
        var floaters = world.CreateObject("Floaters").AddComponent<Floaters>();
        // Each label starts with empty text and sits under the floaters' own transform. The list
        // ends up with exactly FloaterCount entries, named "Floater 0" to "Floater 15".
        for (int i = 0; i < FloaterCount; i++)
        {
            var node = Content.Node(world, "Floater " + i, floaters.Transform);
            var label = Ui.Label(node, "", 1f, Color.White, outline: 0.05f);
            floaters.labels.Add(label);
        }
        level.GameManager.floaters = floaters;

        var go = world.CreateObject("Effects");
        var spawner = go.AddComponent<ParticleSpawner>();
        // The table is sized and filled from the enum itself, so a newly added type gets an entry
        // without a change here. It would have one ready instance and no look of its own until
        // ReadyAtStart and Template also name it.
        var types = Enum.GetValues<ParticleTypes>();
        spawner.parContainer = new ParticleContainerData[types.Length];
        for (int i = 0; i < types.Length; i++)
        {
            spawner.parContainer[i] = new ParticleContainerData
            {
                parType = types[i],
                parFX = Template(world, types[i]),
                mainContainer = go.Transform,
                readyAtStart = ReadyAtStart(types[i]),
            };
        }
        level.Effects = spawner;
    }

    /// <summary>
    /// Instances of each effect made at load: about as many as a whole run has showing at once
    /// (measured on autoplayed runs), so the pools seldom grow in the middle of play.
    /// </summary>
    internal static int ReadyAtStart(ParticleTypes type) => type switch
    {
        ParticleTypes.HitFX => 16,
        ParticleTypes.RockFX => 16,
        ParticleTypes.MoneyFX => 8,
        ParticleTypes.UpgradeFX => 2,
        ParticleTypes.SmokeFX => 2,
        _ => 1,
    };

    /// <summary>The effect design of a type: a template whose root carries the particle system.</summary>
    public static GameObject Template(World world, ParticleTypes type)
    {
        var go = world.CreateTemplate(type.ToString());
        var ps = go.AddComponent<ParticleSystem>();
        // There is no default case: a type not listed keeps the particle system's own default
        // settings and raises no error.
        switch (type)
        {
            case ParticleTypes.HitFX: Sparks(ps); break;
            case ParticleTypes.MoneyFX: Cash(ps); break;
            case ParticleTypes.RockFX: RockChips(ps); break;
            case ParticleTypes.SmokeFX: Smoke(ps); break;
            case ParticleTypes.WoodFX: Splinters(ps); break;
            case ParticleTypes.UpgradeFX: Sparkle(ps); break;
        }
        go.AddComponent<AutoDestructParticle>();
        return go;
    }

    // Bright, fast, short-lived sparks that fall a little.
    private static void Sparks(ParticleSystem ps)
    {
        ps.Duration = 0.1f;
        ps.Bursts = new[] { new ParticleBurst(0f, 14) };
        ps.Lifetime = new Vector2(0.15f, 0.35f);
        ps.Speed = new Vector2(4f, 9f);
        ps.Size = new Vector2(0.08f, 0.16f);
        ps.ColorA = Palette.SparkHot;
        ps.ColorB = Palette.Spark;
        ps.EndColor = Palette.ShotgunShot.WithAlpha(0f);
        ps.EndSizeFactor = 0.2f;
        ps.Gravity = 0.6f;
        ps.Drag = 2f;
        ps.Shape = ParticleShape.Hemisphere;
        ps.ShapeUp = -Vector3.UnitZ; // back toward the shooter
        ps.ShapeRadius = 0.05f;
        ps.Material = Materials.Additive("Sparks", Color.White);
        // This flag has to agree with the kind of material set just above. In this class it is
        // true only for the two designs that use Materials.Additive.
        ps.Additive = true;
    }

    // Green notes and gold coins thrown up, tumbling as they fall.
    private static void Cash(ParticleSystem ps)
    {
        ps.Duration = 0.3f;
        // Adds to the opening burst: 20 a second over 0.3 s is about 6 more, so roughly 20 pieces
        // in all.
        ps.RateOverTime = 20f;
        ps.Bursts = new[] { new ParticleBurst(0f, 14) };
        ps.Lifetime = new Vector2(0.7f, 1.1f);
        ps.Speed = new Vector2(3f, 6f);
        ps.Size = new Vector2(0.9f, 1.2f);
        ps.ColorA = Palette.Cash;
        ps.ColorB = Palette.CashLight;
        // No EndColor is set in this design. The pieces keep their colour and leave by shrinking
        // to 0.6 of their size when their lifetime ends.
        ps.FadeToEndColor = false;
        ps.EndSizeFactor = 0.6f;
        ps.Gravity = 0.9f;
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 35f;
        ps.SpinSpeed = 8f;
        ps.Look = ParticleLook.Mesh;
        var note = new MeshBuilder();
        note.Tinted(Color.White).Box(new Vector3(0.36f, 0.02f, 0.18f), Vector3.Zero);
        // The coin is 0.025 thick against the note's 0.02 and shares its centre, so it stands
        // 0.0025 proud on both faces. At equal thickness the faces would coincide and flicker.
        note.Tinted(Palette.Gold).Box(new Vector3(0.1f, 0.025f, 0.1f), Vector3.Zero);
        ps.ParticleMesh = note.Build("Cash note");
        ps.Material = Materials.Glow("Cash", Color.White);
        ps.Additive = false;
    }

    // Chunky grey-brown chips that bounce out and drop.
    private static void RockChips(ParticleSystem ps)
    {
        ps.Duration = 0.1f;
        ps.Bursts = new[] { new ParticleBurst(0f, 16) };
        ps.Lifetime = new Vector2(0.5f, 0.9f);
        ps.Speed = new Vector2(3f, 7f);
        // Here size multiplies a mesh that has its own dimensions, which is why it is near 1 while
        // the sparks use about 0.1. A chip 0.22 wide comes out between about 0.18 and 0.31.
        ps.Size = new Vector2(0.8f, 1.4f);
        ps.ColorA = Palette.Rock;
        ps.ColorB = Palette.RockDark;
        ps.FadeToEndColor = false;
        ps.EndSizeFactor = 0.5f;
        ps.Gravity = 1.6f;
        ps.Shape = ParticleShape.Hemisphere;
        ps.ShapeRadius = 0.3f;
        ps.SpinSpeed = 10f;
        ps.Look = ParticleLook.Mesh;
        ps.ParticleMesh = new MeshBuilder().Box(new Vector3(0.22f, 0.16f, 0.2f)).Build("Rock chip");
        ps.Material = Materials.Lit("Rock chips", Color.White);
        ps.Additive = false;
    }

    // Soft grey puffs that rise, swell and fade.
    private static void Smoke(ParticleSystem ps)
    {
        ps.Duration = 0.25f;
        ps.RateOverTime = 24f;
        ps.Bursts = new[] { new ParticleBurst(0f, 6) };
        ps.Lifetime = new Vector2(0.6f, 1.0f);
        ps.Speed = new Vector2(0.6f, 1.8f);
        ps.Size = new Vector2(0.5f, 0.9f);
        ps.ColorA = Palette.Smoke.WithAlpha(0.75f);
        ps.ColorB = Color.FromHex(0xD8DCE2, 0.6f);
        ps.EndColor = Palette.Smoke.WithAlpha(0f);
        // Above 1, so puffs grow as they fade: one that starts at 0.5 ends at 1.2, and one at 0.9
        // ends at 2.16.
        ps.EndSizeFactor = 2.4f;
        // Negative gravity pulls upward, which makes the smoke rise; a positive value would make
        // it sink.
        ps.Gravity = -0.08f;
        ps.Drag = 1.5f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.25f;
        ps.Material = Materials.Transparent("Smoke", Color.White);
        ps.Additive = false;
    }

    // Thin brown slats that spin away.
    private static void Splinters(ParticleSystem ps)
    {
        ps.Duration = 0.1f;
        ps.Bursts = new[] { new ParticleBurst(0f, 18) };
        ps.Lifetime = new Vector2(0.5f, 0.9f);
        ps.Speed = new Vector2(3f, 8f);
        ps.Size = new Vector2(0.8f, 1.3f);
        ps.ColorA = Palette.Wood;
        ps.ColorB = Palette.WoodDark;
        ps.FadeToEndColor = false;
        ps.EndSizeFactor = 0.6f;
        ps.Gravity = 1.4f;
        ps.Shape = ParticleShape.Hemisphere;
        ps.ShapeRadius = 0.3f;
        ps.SpinSpeed = 14f;
        ps.Look = ParticleLook.Mesh;
        // Long on z only, so the spin shows clearly. With the size range above, a slat is about
        // 0.34 to 0.55 long.
        ps.ParticleMesh = new MeshBuilder().Box(new Vector3(0.06f, 0.04f, 0.42f)).Build("Splinter");
        ps.Material = Materials.Lit("Splinters", Color.White);
        ps.Additive = false;
    }

    // A ring of cyan and gold sparkles rising round the upgraded gun.
    private static void Sparkle(ParticleSystem ps)
    {
        ps.Duration = 0.45f;
        // About 22 sparkles follow the first 24 over 0.45 s, so the ring keeps filling while the
        // earliest ones rise.
        ps.RateOverTime = 50f;
        ps.Bursts = new[] { new ParticleBurst(0f, 24) };
        ps.Lifetime = new Vector2(0.5f, 0.9f);
        ps.Speed = new Vector2(1.5f, 3.5f);
        ps.Size = new Vector2(0.1f, 0.22f);
        ps.ColorA = Palette.Upgrade;
        ps.ColorB = Palette.Gold;
        ps.EndColor = Color.White.WithAlpha(0f);
        ps.EndSizeFactor = 0.1f;
        ps.Gravity = -0.15f;
        ps.Drag = 1f;
        ps.Shape = ParticleShape.Ring;
        ps.ShapeRadius = 0.6f;
        ps.Material = Materials.Additive("Sparkle", Color.White);
        ps.Additive = true;
    }
}
