/*
 * Holds the colours that the content builders read while they make meshes, materials, textures and
 * panels. Nearly all are six-digit hex values, red first; those that must let something show
 * through use the four-float form, with alpha last. The fields don't refer to one another: where
 * two share a number, as Gold and PinwheelB do, each has its own literal, so changing one leaves
 * its twin alone. The arrays are readonly only as references; their elements can still be written,
 * so treat them as constants.
 */
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>The game's colours: clear, bright and saturated, readable on a small screen.</summary>
public static class Palette
{
    // sky and ground
    public static readonly Color Sky = Color.FromHex(0x7FD4FF);
    /// <summary>
    /// Floor pieces lay this and TrackDark in 5-unit tiles. A 20-unit piece goes light, dark,
    /// light, dark, so the next one starts light again and the pattern runs on across the joint.
    /// </summary>
    public static readonly Color TrackLight = Color.FromHex(0xE9EEF6);
    public static readonly Color TrackDark = Color.FromHex(0xC9D3E3);
    /// <summary>
    /// Colours both the raised edge of a floor piece and the ground under its scrolling chevrons,
    /// so the two match.
    /// </summary>
    public static readonly Color TrackEdge = Color.FromHex(0xFF5A8A);
    /// <summary>
    /// Tints the two dashed lines on the floor, set a third of the half width either side of the
    /// middle.
    /// </summary>
    public static readonly Color TrackSide = Color.FromHex(0x4E5BD6);
    public static readonly Color Grass = Color.FromHex(0x5ED37A);

    // runner
    public static readonly Color RunnerBody = Color.FromHex(0x2F8BFF);
    public static readonly Color RunnerDark = Color.FromHex(0x1C4FA8);
    /// <summary>
    /// Covers neck and head in the torso mesh, and the hands, which are the round ends of the arms.
    /// </summary>
    public static readonly Color RunnerSkin = Color.FromHex(0xFFD2A6);
    public static readonly Color RunnerHair = Color.FromHex(0x3B2A20);
    /// <summary>
    /// Also the stripe across the chest, so a change here shows in two places on the figure.
    /// </summary>
    public static readonly Color RunnerShoe = Color.FromHex(0xFFFFFF);

    // guns
    public static readonly Color GunMetal = Color.FromHex(0x3A3F4B);
    public static readonly Color GunSteel = Color.FromHex(0x8A93A6);
    public static readonly Color GunGrip = Color.FromHex(0x6B4A2F);
    public static readonly Color GunBlack = Color.FromHex(0x1E2026);

    /// <summary>Accent colour per level: the higher the level, the richer the trim.</summary>
    public static readonly Color[] LevelTrim =
    {
        Color.FromHex(0xB8C2D1), // steel
        Color.FromHex(0x3DDC84), // green
        Color.FromHex(0x3AA0FF), // blue
        Color.FromHex(0xB45CFF), // purple
        Color.FromHex(0xFFC83D), // gold
    };

    // bullets, per weapon
    public static readonly Color ShotgunShot = Color.FromHex(0xFF8A2B);
    public static readonly Color RifleShot = Color.FromHex(0xFFE14D);
    public static readonly Color SmgShot = Color.FromHex(0x3DF2FF);
    public static readonly Color RevolverShot = Color.FromHex(0xFF5CE1);
    /// <summary>
    /// Also the fallback in RunnerContent.BulletLook: a weapon type without its own case there gets
    /// this colour.
    /// </summary>
    public static readonly Color LauncherShot = Color.FromHex(0xFF4B3A);

    // effects
    public static readonly Color Spark = Color.FromHex(0xFFD23F);
    public static readonly Color SparkHot = Color.FromHex(0xFFF6C2);
    public static readonly Color Cash = Color.FromHex(0x36C95F);
    public static readonly Color CashLight = Color.FromHex(0xA8F0B8);
    /// <summary>
    /// The casing of the bullet shell is tinted with this, so it reaches beyond effects.
    /// </summary>
    public static readonly Color Gold = Color.FromHex(0xFFC83D);
    public static readonly Color Rock = Color.FromHex(0x8C7B6B);
    public static readonly Color RockDark = Color.FromHex(0x5E5248);
    public static readonly Color Smoke = Color.FromHex(0x9AA0A8);
    public static readonly Color Wood = Color.FromHex(0xC48A4A);
    public static readonly Color WoodDark = Color.FromHex(0x8A5A2B);
    public static readonly Color Upgrade = Color.FromHex(0x7CF7FF);

    // obstacles: toy bricks in warm colours with one cool accent, so a wall reads at a glance
    public static readonly Color[] Bricks =
    {
        Color.FromHex(0xE8504A), // red
        Color.FromHex(0xF57F3A), // orange
        Color.FromHex(0xF7B538), // amber
        Color.FromHex(0xE85D8E), // rose
        Color.FromHex(0x2EC4B6), // teal
    };

    public static readonly Color CrateWood = Color.FromHex(0xD9A05B);
    public static readonly Color CrateFrame = Color.FromHex(0x8F5A2A);
    public static readonly Color CrateNail = Color.FromHex(0x4A3A2E);
    public static readonly Color HazardYellow = Color.FromHex(0xFFC928);
    public static readonly Color HazardBlack = Color.FromHex(0x24262E);
    public static readonly Color BladeSteel = Color.FromHex(0xC9D2DE);
    public static readonly Color BladeEdge = Color.FromHex(0xF2F6FA);
    public static readonly Color SpikeTip = Color.FromHex(0xE8453C);
    /// <summary>
    /// Same number as SpikeTip but a separate literal; to keep hazards and enemies the same red,
    /// change both.
    /// </summary>
    public static readonly Color EnemyBody = Color.FromHex(0xE8453C);
    public static readonly Color EnemyDark = Color.FromHex(0x8E2430);
    public static readonly Color EnemyEye = Color.FromHex(0xFFFFFF);

    // track: side strips, side lane and decor
    public static readonly Color LaneBase = Color.FromHex(0x3B46B8);
    public static readonly Color LaneTop = Color.FromHex(0x5A67E8);
    /// <summary>
    /// At 0.85 alpha a little of the strip's own colour shows through. The texture's clear ground
    /// is white too, with alpha 0, so blending at a chevron's border doesn't darken it.
    /// </summary>
    public static readonly Color Chevron = new(1f, 1f, 1f, 0.85f);
    /// <summary>
    /// Drawn as one band over a quarter of each floor piece, 5 of its 20 units, just above the
    /// plain grass.
    /// </summary>
    public static readonly Color GrassDark = Color.FromHex(0x45B862);
    public static readonly Color TreeTrunk = Color.FromHex(0x8A5A2B);
    public static readonly Color TreeLeaf = Color.FromHex(0x2FAE5A);
    public static readonly Color TreeLeafLight = Color.FromHex(0x6FDB6A);
    /// <summary>
    /// Besides posts, this is the lane's side rails, the pinwheel's hub and the cap of the gem
    /// stand.
    /// </summary>
    public static readonly Color PostWhite = Color.FromHex(0xF4F6FA);
    /// <summary>
    /// The pinwheel's four blades alternate: 0 and 2 take this colour, 1 and 3 take PinwheelB.
    /// </summary>
    public static readonly Color PinwheelA = Color.FromHex(0xFF5A8A);
    public static readonly Color PinwheelB = Color.FromHex(0xFFC83D);
    /// <summary>
    /// Goes into the gem's material, not its mesh, which is tinted white so that this colour isn't
    /// altered.
    /// </summary>
    public static readonly Color Gem = Color.FromHex(0x7CF7FF);
    public static readonly Color Stone = Color.FromHex(0xB8C0CC);

    // gates: tint by the sign of the value
    public static readonly Color GatePositive = Color.FromHex(0x1FB8E0);
    public static readonly Color GateNegative = Color.FromHex(0xF0384E);
    public static readonly Color GateFrame = Color.FromHex(0xE9EEF6);
    public static readonly Color GateFrameDark = Color.FromHex(0x9AA6BA);

    // cards
    public static readonly Color CardWeapon = Color.FromHex(0xFF7A1A);
    public static readonly Color CardWeaponLight = Color.FromHex(0xFFC14D);
    public static readonly Color CardAccessory = Color.FromHex(0x8A4DFF);
    public static readonly Color CardAccessoryLight = Color.FromHex(0xD08BFF);
    public static readonly Color CardFace = Color.FromHex(0x22304F);
    public static readonly Color CardPlate = Color.FromHex(0xF4F7FF);
    public static readonly Color CardInk = Color.FromHex(0x141821);
    public static readonly Color StarHollow = new(0.55f, 0.62f, 0.8f, 0.35f);
    public static readonly Color StarEdge = Color.FromHex(0xC97A00);

    // crafting table and collector
    public static readonly Color TableWood = Color.FromHex(0xC98B52);
    public static readonly Color TableRim = Color.FromHex(0x8F5A2E);
    public static readonly Color TableLeg = Color.FromHex(0x6E4424);
    public static readonly Color TableFelt = Color.FromHex(0x2E6E5A);
    public static readonly Color TableFeltGuns = Color.FromHex(0x27486E);
    public static readonly Color SlotPad = Color.FromHex(0x335C8A);
    public static readonly Color TableCaption = Color.FromHex(0xE8F4EE);
    public static readonly Color TableCaptionDark = Color.FromHex(0x2A1C10);
    public static readonly Color CollectorBack = Color.FromHex(0x2B3570);

    // end area
    public static readonly Color RockLight = Color.FromHex(0xA8998A);
    public static readonly Color RockPlaque = Color.FromHex(0x3A322C);
    public static readonly Color NoteGreen = Color.FromHex(0x2E9E52);
    public static readonly Color NoteDark = Color.FromHex(0x1F7A3C);
    public static readonly Color Plaza = Color.FromHex(0xD9C7A7);
    public static readonly Color PlazaDark = Color.FromHex(0xBFA986);
    public static readonly Color FinishBanner = Color.FromHex(0x1F2A44);
    /// <summary>
    /// The last four repeat LevelTrim's gold, blue, green and purple as separate literals.
    /// </summary>
    public static readonly Color[] Confetti =
    {
        Color.FromHex(0xFF4F8B), Color.FromHex(0xFFC83D), Color.FromHex(0x3AA0FF),
        Color.FromHex(0x3DDC84), Color.FromHex(0xB45CFF),
    };

    // interface
    public static readonly Color UiPanel = Color.FromHex(0xFFFFFF);
    /// <summary>
    /// Fills the screen behind a result card; at 0.6 alpha, 40 % of the scene still shows.
    /// </summary>
    public static readonly Color UiShade = new(0.05f, 0.07f, 0.15f, 0.6f);
    public static readonly Color UiText = Color.FromHex(0x1F2A44);
    public static readonly Color UiPill = new(0.08f, 0.12f, 0.25f, 0.55f);
    public static readonly Color Success = Color.FromHex(0x2BC46B);
    /// <summary>
    /// Passed as the failed panel's accent, so it colours both the title band and the large count
    /// of wall layers.
    /// </summary>
    public static readonly Color Failure = Color.FromHex(0xFF4F5E);
    public static readonly Color Button = Color.FromHex(0xFFB020);
    /// <summary>
    /// Seen only after a loss, since the winning panel has no RETRY button.
    /// </summary>
    public static readonly Color ButtonRetry = Color.FromHex(0x4A7BFF);
    public static readonly Color UiTextSoft = Color.FromHex(0x6B7590);
    /// <summary>
    /// Backs each summary row; it must stay apart from the white UiPanel yet light enough for
    /// UiText and UiTextSoft to read on it.
    /// </summary>
    public static readonly Color UiRowShade = Color.FromHex(0xEEF1F7);
    public static readonly Color BarTrack = new(1f, 1f, 1f, 0.35f);
    public static readonly Color BarFill = Color.FromHex(0x5BE38B);
    public static readonly Color HintText = Color.FromHex(0xD6E4FF);
}
