/*
 * Builds the meshes for guns, magazines and scopes from simple coloured solids, and says where
 * gear attaches to each gun. Gun picks the level's colours, hands one MeshBuilder to the builder
 * for that weapon type, and returns the finished mesh along with the muzzle point that builder
 * worked out. Magazine and Scope are built separately, with their origins at the point that
 * touches the gun, so they can be placed at the positions from MountsOf. Levels count from 0 and
 * their parts are cumulative: a level 2 gun also carries what level 1 added. No state is kept
 * between calls, but the mount positions are typed in by hand to suit the part positions, so a
 * change to one may need a change to the other.
 */
using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Game.Shapes;

namespace Lanefire.Game;

/// <summary>
/// Gun and accessory models, one mesh each, tinted by vertex colour. Local space: +z is the
/// barrel's direction, the origin sits at the rear of the receiver where the hands hold it.
/// Higher levels add parts, richer trim and a slightly larger build.
/// </summary>
public static class GunModels
{
    /// <summary>Levels per weapon and accessory type.</summary>
    public const int Levels = 4;

    /// <summary>Where a gun type carries its magazine and scope, in the holder's space.</summary>
    public readonly record struct Mounts(Vector3 Mag, Vector3 Scope, Vector3 MagScale, Vector3 ScopeScale);

    /// <summary>
    /// Grows 6% per level from 1 at level 0, so level 3 gives 1.18. The meshes and muzzle points
    /// built here do not include it.
    /// </summary>
    public static float LevelScale(int level) => 1f + 0.06f * level;

    /// <summary>Fitted gear is drawn this much larger than its mount's own scale, so it shows from the cameras.</summary>
    public const float GearScale = 1.35f;

    /// <summary>
    /// Enlarges only the two scales and leaves the mount positions as they are. For the UZI the
    /// magazine scale goes from 0.8 to 1.08 and the scope scale from 0.75 to 1.0125.
    /// </summary>
    public static Mounts MountsOf(CardType type)
    {
        var m = BareMounts(type);
        return m with { MagScale = m.MagScale * GearScale, ScopeScale = m.ScopeScale * GearScale };
    }

    /// <summary>
    /// Positions do not depend on the level, so each must suit all builds of its gun. The
    /// Launcher's scope sits off centre at x -0.2 and y 0.16, which just clears the leftmost of
    /// three tubes, whose top is at 0.14.
    /// </summary>
    private static Mounts BareMounts(CardType type) => type switch
    {
        CardType.Shotgun => new(new Vector3(0, -0.1f, 0.12f), new Vector3(0, 0.13f, 0.02f), new Vector3(0.9f), new Vector3(0.9f)),
        CardType.M416 => new(new Vector3(0, -0.09f, 0.16f), new Vector3(0, 0.12f, 0.04f), Vector3.One, Vector3.One),
        CardType.UZI => new(new Vector3(0, -0.2f, 0.08f), new Vector3(0, 0.11f, 0.02f), new Vector3(0.8f), new Vector3(0.75f)),
        CardType.Revolver => new(new Vector3(0, -0.06f, 0.2f), new Vector3(0, 0.12f, 0.12f), new Vector3(0.6f), new Vector3(0.7f)),
        CardType.Launcher => new(new Vector3(0, -0.22f, 0.3f), new Vector3(-0.2f, 0.16f, 0.1f), new Vector3(1.1f), new Vector3(1.1f)),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Not a weapon type."),
    };

    /// <summary>A gun model mesh and its muzzle point (unscaled model space).</summary>
    public static Mesh Gun(CardType type, int level, out Vector3 muzzle)
    {
        var b = new MeshBuilder();
        // Levels past the end of the trim table reuse its last colour; a negative level is not
        // caught and would fail on the index.
        var trim = Palette.LevelTrim[Math.Min(level, Palette.LevelTrim.Length - 1)];
        // From level 3 the gun metal is blended 55% of the way to gold; lower levels differ only
        // in trim and parts.
        var body = level >= 3 ? Color.Lerp(Palette.GunMetal, Palette.Gold, 0.55f) : Palette.GunMetal;
        // Each builder adds its parts to b and returns the muzzle for the barrel length it chose,
        // so the point follows the level.
        switch (type)
        {
            case CardType.Revolver: muzzle = Revolver(b, level, body, trim); break;
            case CardType.Shotgun: muzzle = Shotgun(b, level, body, trim); break;
            case CardType.M416: muzzle = Rifle(b, level, body, trim); break;
            case CardType.UZI: muzzle = Smg(b, level, body, trim); break;
            case CardType.Launcher: muzzle = Launcher(b, level, body, trim); break;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "Not a weapon type.");
        }
        // The name shows levels from 1, so a level 0 revolver is called "Revolver L1".
        return b.Build($"{type} L{level + 1}");
    }

    private static Vector3 Revolver(MeshBuilder b, int lvl, Color body, Color trim)
    {
        // Runs from 0.42 at level 0 to 0.72 at level 3. The barrel is centred at 0.2 plus half its
        // length, so its rear stays at z 0.2 and growth only moves the front.
        float barrel = 0.42f + 0.1f * lvl;
        // grip, raked back
        b.Tinted(Palette.GunGrip).Box(new Vector3(0.1f, 0.26f, 0.12f), Turned(-18f, 0, 0, new Vector3(0, -0.15f, -0.06f)));
        b.Tinted(body).Box(new Vector3(0.11f, 0.15f, 0.26f), new Vector3(0, 0.0f, 0.06f));          // frame
        b.Tinted(Palette.GunSteel).Cylinder(0.085f, 0.17f, 12, AlongZ(new Vector3(0, 0.01f, 0.08f))); // drum
        b.Tinted(Palette.GunSteel).Cylinder(0.032f, barrel, 12, AlongZ(new Vector3(0, 0.04f, 0.2f + barrel * 0.5f)));
        b.Tinted(body).Box(new Vector3(0.05f, 0.05f, barrel), new Vector3(0, 0.08f, 0.2f + barrel * 0.5f)); // top rib
        b.Tinted(trim).Box(new Vector3(0.03f, 0.05f, 0.04f), new Vector3(0, -0.03f, -0.08f)); // hammer
        b.Tinted(trim).Box(new Vector3(0.12f, 0.03f, 0.2f), new Vector3(0, -0.07f, 0.08f));   // trigger guard trim
        if (lvl >= 1) b.Tinted(trim).Box(new Vector3(0.06f, 0.035f, 0.04f), new Vector3(0, 0.12f, 0.16f + barrel)); // front sight
        if (lvl >= 2)
        {
            // under-lug and a second, lower barrel
            b.Tinted(Palette.GunSteel).Cylinder(0.028f, barrel * 0.8f, 10, AlongZ(new Vector3(0, -0.03f, 0.2f + barrel * 0.4f)));
            b.Tinted(trim).Cylinder(0.045f, 0.06f, 12, AlongZ(new Vector3(0, 0.04f, 0.2f + barrel)));
        }
        if (lvl >= 3) Fins(b, trim, new Vector3(0, 0.04f, 0.2f + barrel * 0.6f), 0.07f);
        // Lies 0.04 past the barrel's end, just ahead of the level 2 ring, which reaches 0.03 past
        // it. At level 0 that is z 0.66.
        return new Vector3(0, 0.04f, 0.2f + barrel + 0.04f);
    }

    private static Vector3 Shotgun(MeshBuilder b, int lvl, Color body, Color trim)
    {
        float barrel = 0.7f + 0.1f * lvl;
        var wood = lvl >= 3 ? Palette.GunBlack : Palette.GunGrip;
        b.Tinted(wood).Box(new Vector3(0.1f, 0.14f, 0.42f), Turned(8f, 0, 0, new Vector3(0, -0.06f, -0.32f)));  // stock
        b.Tinted(body).Box(new Vector3(0.12f, 0.14f, 0.3f), new Vector3(0, 0, 0.05f));                         // receiver
        b.Tinted(wood).Box(new Vector3(0.09f, 0.18f, 0.1f), Turned(-15f, 0, 0, new Vector3(0, -0.13f, -0.04f))); // grip
        // Side takes the values -1 and 1, giving two barrels 0.084 apart; with a radius of 0.04
        // they almost touch.
        for (int side = -1; side <= 1; side += 2)
            b.Tinted(Palette.GunSteel).Cylinder(0.04f, barrel, 12, AlongZ(new Vector3(side * 0.042f, 0.03f, 0.2f + barrel * 0.5f)));
        b.Tinted(wood).Box(new Vector3(0.13f, 0.08f, 0.24f), new Vector3(0, -0.05f, 0.42f)); // pump
        b.Tinted(trim).Box(new Vector3(0.13f, 0.02f, 0.3f), new Vector3(0, 0.075f, 0.05f));  // top trim
        // Slightly larger than the pump in width and height, so it shows as a band instead of
        // being buried inside it.
        if (lvl >= 1) b.Tinted(trim).Box(new Vector3(0.135f, 0.085f, 0.03f), new Vector3(0, -0.05f, 0.32f)); // pump ring
        if (lvl >= 2)
        {
            // shell holder on the side and a wide muzzle
            for (int i = 0; i < 4; i++)
                b.Tinted(Palette.ShotgunShot).Cylinder(0.018f, 0.07f, 8, Matrix4x4.CreateTranslation(0.075f, -0.02f, -0.02f + i * 0.045f));
            b.Tinted(trim).Box(new Vector3(0.2f, 0.1f, 0.06f), new Vector3(0, 0.03f, 0.2f + barrel));
        }
        if (lvl >= 3) Fins(b, trim, new Vector3(0, 0.03f, 0.2f + barrel * 0.55f), 0.1f);
        // At x 0 the shot leaves from midway between the barrels, 0.02 ahead of the front face of
        // the level 2 muzzle block.
        return new Vector3(0, 0.03f, 0.2f + barrel + 0.05f);
    }

    private static Vector3 Rifle(MeshBuilder b, int lvl, Color body, Color trim)
    {
        // The barrel starts at z 0.62, where the handguard ends (0.48 plus half of 0.28).
        float barrel = 0.34f + 0.08f * lvl;
        b.Tinted(Palette.GunBlack).Box(new Vector3(0.08f, 0.12f, 0.34f), new Vector3(0, -0.02f, -0.33f));   // stock
        b.Tinted(body).Box(new Vector3(0.1f, 0.14f, 0.5f), new Vector3(0, 0, 0.1f));                        // receiver
        b.Tinted(Palette.GunBlack).Box(new Vector3(0.08f, 0.17f, 0.08f), Turned(-15f, 0, 0, new Vector3(0, -0.14f, -0.05f))); // grip
        b.Tinted(Palette.GunSteel).Box(new Vector3(0.11f, 0.11f, 0.28f), new Vector3(0, 0.01f, 0.48f));    // handguard
        b.Tinted(Palette.GunSteel).Cylinder(0.024f, barrel, 10, AlongZ(new Vector3(0, 0.02f, 0.62f + barrel * 0.5f)));
        b.Tinted(trim).Box(new Vector3(0.04f, 0.025f, 0.6f), new Vector3(0, 0.085f, 0.2f));               // rail
        // Centred exactly on the M416 magazine position in BareMounts, so move the two together.
        b.Tinted(trim).Box(new Vector3(0.07f, 0.05f, 0.05f), new Vector3(0, -0.09f, 0.16f));               // mag well
        if (lvl >= 1) b.Tinted(trim).Box(new Vector3(0.115f, 0.115f, 0.03f), new Vector3(0, 0.01f, 0.6f)); // handguard cap
        if (lvl >= 2)
        {
            b.Tinted(Palette.GunBlack).Box(new Vector3(0.05f, 0.12f, 0.05f), new Vector3(0, -0.1f, 0.5f)); // fore grip
            b.Tinted(Palette.GunBlack).Cylinder(0.04f, 0.16f, 12, AlongZ(new Vector3(0, 0.02f, 0.62f + barrel + 0.08f))); // suppressor
        }
        if (lvl >= 3) Fins(b, trim, new Vector3(0, 0.02f, 0.62f + barrel * 0.5f), 0.075f);
        // The suppressor adds its full length of 0.16, so this must match the cylinder above.
        // Level 0 gives a muzzle z of 0.98 and level 2 gives 1.3.
        float tip = 0.62f + barrel + (lvl >= 2 ? 0.16f : 0f);
        return new Vector3(0, 0.02f, tip + 0.02f);
    }

    private static Vector3 Smg(MeshBuilder b, int lvl, Color body, Color trim)
    {
        float barrel = 0.14f + 0.06f * lvl;
        b.Tinted(body).Box(new Vector3(0.11f, 0.15f, 0.4f), new Vector3(0, 0, 0.08f));                  // body
        // Reaches down to y -0.28, while the UZI magazine mounts at y -0.2 and the same z, so the
        // magazine's top is hidden inside the grip.
        b.Tinted(Palette.GunBlack).Box(new Vector3(0.08f, 0.22f, 0.08f), new Vector3(0, -0.17f, 0.08f)); // grip (holds the mag)
        b.Tinted(Palette.GunSteel).Cylinder(0.026f, barrel, 10, AlongZ(new Vector3(0, 0.02f, 0.28f + barrel * 0.5f)));
        b.Tinted(trim).Box(new Vector3(0.115f, 0.03f, 0.3f), new Vector3(0, 0.08f, 0.05f));              // top cover
        b.Tinted(trim).Box(new Vector3(0.1f, 0.03f, 0.14f), new Vector3(0, -0.09f, 0.2f));               // trigger guard
        if (lvl >= 1) b.Tinted(Palette.GunBlack).Box(new Vector3(0.04f, 0.04f, 0.3f), new Vector3(0, -0.02f, -0.26f)); // folding stock
        if (lvl >= 2)
        {
            // Closes the rear end of the level 1 stock, which ends at z -0.41.
            b.Tinted(Palette.GunBlack).Box(new Vector3(0.06f, 0.1f, 0.04f), new Vector3(0, -0.05f, -0.4f)); // butt plate
            b.Tinted(trim).Cylinder(0.04f, 0.08f, 12, AlongZ(new Vector3(0, 0.02f, 0.28f + barrel))); // compensator
        }
        if (lvl >= 3) Fins(b, trim, new Vector3(0, 0.02f, 0.28f + barrel * 0.5f), 0.06f);
        return new Vector3(0, 0.02f, 0.28f + barrel + 0.06f);
    }

    private static Vector3 Launcher(MeshBuilder b, int lvl, Color body, Color trim)
    {
        float tube = 0.9f + 0.08f * lvl;
        // One tube at levels 0 and 1, two at level 2, three from level 3.
        int tubes = lvl >= 3 ? 3 : lvl >= 2 ? 2 : 1;
        float spread = 0.2f;
        // Centres the row on x 0: two tubes stand at -0.1 and 0.1, three at -0.2, 0 and 0.2. It is
        // zero or negative, which the sight block and blast shield below rely on.
        float x0 = -(tubes - 1) * spread * 0.5f;
        var tubeColor = lvl >= 1 ? Color.Lerp(Palette.Grass, Palette.GunMetal, 0.45f) : Color.Lerp(Palette.GunSteel, Palette.GunMetal, 0.4f);
        for (int i = 0; i < tubes; i++)
        {
            float x = x0 + i * spread;
            // Centred at 0.3 of its length past z 0.1, so a fifth of the tube lies behind that
            // point and four fifths in front. The rings and warhead use the same 0.2 and 0.8
            // shares to stay on its ends.
            b.Tinted(tubeColor).Cylinder(0.1f, tube, 14, AlongZ(new Vector3(x, 0.04f, 0.1f + tube * 0.3f)));
            b.Tinted(trim).Cylinder(0.115f, 0.06f, 14, AlongZ(new Vector3(x, 0.04f, 0.1f + tube * 0.8f)));   // muzzle ring
            b.Tinted(trim).Cylinder(0.115f, 0.05f, 14, AlongZ(new Vector3(x, 0.04f, 0.1f - tube * 0.2f)));   // rear ring
            b.Tinted(Palette.LauncherShot).Cone(0.07f, 0.14f, 12, AlongZ(new Vector3(x, 0.04f, 0.1f + tube * 0.8f + 0.07f))); // warhead
        }
        b.Tinted(Palette.GunBlack).Box(new Vector3(0.08f, 0.2f, 0.08f), Turned(-10f, 0, 0, new Vector3(0, -0.16f, 0.1f))); // grip
        b.Tinted(Palette.GunBlack).Box(new Vector3(0.07f, 0.16f, 0.07f), new Vector3(0, -0.13f, 0.42f)); // front grip
        b.Tinted(body).Box(new Vector3(0.06f, 0.1f, 0.12f), new Vector3(x0 - 0.16f, 0.1f, 0.12f));       // sight block
        // The shield widens with the row, since subtracting twice x0 adds width: 0.32 for one tube
        // and 0.72 for three.
        if (lvl >= 1)
        {
            // blast shield and a sight lens
            b.Tinted(trim).Box(new Vector3(0.32f - 2f * x0, 0.26f, 0.03f), new Vector3(0, 0.04f, 0.1f - tube * 0.2f - 0.06f));
            b.Tinted(Palette.Upgrade).Cylinder(0.03f, 0.02f, 10, AlongZ(new Vector3(x0 - 0.16f, 0.12f, 0.19f)));
        }
        // One point on the centre line serves all tubes; with two tubes it lies between them.
        return new Vector3(0, 0.04f, 0.1f + tube * 0.8f + 0.16f);
    }

    /// <summary>Cooling fins round a barrel: the mark of a top-level gun.</summary>
    private static void Fins(MeshBuilder b, Color trim, Vector3 at, float radius)
    {
        // The offsets are -0.06, 0 and 0.06, so the middle fin sits on the given point.
        for (int i = 0; i < 3; i++)
            b.Tinted(trim).Cylinder(radius, 0.025f, 12, AlongZ(at + new Vector3(0, 0, (i - 1) * 0.06f)));
    }

    /// <summary>A magazine hanging down from its mount point (origin at the top).</summary>
    public static Mesh Magazine(int level)
    {
        var b = new MeshBuilder();
        // Gear takes its trim one step further along the table than a gun of the same level, held
        // at the last colour.
        var trim = Palette.LevelTrim[Math.Min(level + 1, Palette.LevelTrim.Length - 1)];
        // in the gear cards' colour: a fitted magazine reads against the dark gun
        var shell = level >= 3 ? Palette.Gold : Palette.CardAccessory;
        if (level <= 1)
        {
            float len = 0.2f + 0.08f * level;
            // a curved box magazine made of two slanted pieces
            b.Tinted(shell).Box(new Vector3(0.065f, len * 0.55f, 0.1f), Turned(8f, 0, 0, new Vector3(0, -len * 0.27f, 0)));
            // Tilted more and pushed forward to make the curve. Each piece is 0.55 of the length,
            // so they overlap at the joint and leave no gap.
            b.Tinted(shell).Box(new Vector3(0.065f, len * 0.55f, 0.1f), Turned(22f, 0, 0, new Vector3(0, -len * 0.75f, 0.035f)));
            b.Tinted(trim).Box(new Vector3(0.075f, 0.03f, 0.11f), Turned(22f, 0, 0, new Vector3(0, -len * 1.02f, 0.05f)));
            b.Tinted(Palette.RifleShot).Box(new Vector3(0.03f, 0.015f, 0.06f), new Vector3(0, 0.005f, 0));
        }
        else
        {
            // drum magazines: one drum, then two, banded in the trim colour
            int drums = level >= 3 ? 2 : 1;
            for (int i = 0; i < drums; i++)
            {
                // A single drum hangs in the middle; a pair stands 0.07 to either side.
                float x = drums == 1 ? 0 : (i == 0 ? -0.07f : 0.07f);
                // The three cylinders share an axis, and each is narrower but longer than the
                // last, so the band and hub stand out on both faces of the drum.
                b.Tinted(shell).Cylinder(0.12f, 0.08f, 16, AlongX(new Vector3(x, -0.14f, 0)));
                b.Tinted(trim).Cylinder(0.085f, 0.09f, 16, AlongX(new Vector3(x, -0.14f, 0)));
                b.Tinted(Palette.RifleShot).Cylinder(0.03f, 0.1f, 10, AlongX(new Vector3(x, -0.14f, 0)));
            }
            // The neck joins the drums to the mount. Its width of 0.06 exactly fills the space
            // between a pair.
            b.Tinted(shell).Box(new Vector3(0.06f, 0.06f, 0.07f), new Vector3(0, -0.02f, 0));
        }
        return b.Build($"Mag L{level + 1}");
    }

    /// <summary>A scope sitting on its mount point (origin at the bottom), looking along +z.</summary>
    public static Mesh Scope(int level)
    {
        var b = new MeshBuilder();
        var trim = Palette.LevelTrim[Math.Min(level + 1, Palette.LevelTrim.Length - 1)];
        var tube = level >= 3 ? Palette.Gold : Palette.CardAccessory;
        float len = 0.22f + 0.07f * level;
        float r = 0.035f + 0.008f * level;
        b.Tinted(Palette.GunMetal).Box(new Vector3(0.04f, 0.05f, 0.06f), new Vector3(0, 0.025f, -len * 0.25f)); // mounts
        b.Tinted(Palette.GunMetal).Box(new Vector3(0.04f, 0.05f, 0.06f), new Vector3(0, 0.025f, len * 0.25f));
        // The mounts are 0.05 high, so raising the axis by the radius rests the tube on them at
        // any level.
        b.Tinted(tube).Cylinder(r, len, 14, AlongZ(new Vector3(0, 0.05f + r, 0)));
        b.Tinted(tube).Frustum(r * 1.5f, r, 0.07f, 14, Turned(-90f, 0, 0, new Vector3(0, 0.05f + r, len * 0.5f)));   // objective bell
        b.Tinted(trim).Cylinder(r * 1.15f, 0.03f, 14, AlongZ(new Vector3(0, 0.05f + r, -len * 0.1f)));           // turret ring
        // Set 0.04 past the tube's end and narrower than the bell, so the bell shows as a rim
        // round it.
        b.Tinted(Palette.Upgrade).Cylinder(r * 1.3f, 0.012f, 14, AlongZ(new Vector3(0, 0.05f + r, len * 0.5f + 0.04f))); // lens
        // Twice the radius above the mounts is the tube's top; the turret sinks 0.005 into it so
        // no gap shows.
        if (level >= 1) b.Tinted(trim).Box(new Vector3(0.03f, 0.04f, 0.03f), new Vector3(0, 0.05f + 2 * r + 0.015f, 0)); // turret
        if (level >= 2) b.Tinted(Palette.LauncherShot).Sphere(0.02f, 6, 8, At(0.04f + r, 0.05f + r, 0)); // laser dot
        return b.Build($"Scope L{level + 1}");
    }
}
