/*
 * Paints card pictures as textures from shapes described by distance functions rather than from
 * image files. For an item icon, the tile goes down first; the item is then assembled as a list of
 * parts in unit coordinates, turned, fitted to the tile and drawn over it as a sticker. Higher
 * levels only add parts, lengthen some of them or change colours, so the same builder serves a
 * type at all its levels. The two star faces skip that pipeline and layer shapes directly. Nothing
 * is cached here: a call paints a new texture, and the methods share no mutable state.
 */
using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Game.IconPainter;

namespace Lanefire.Game;

/// <summary>
/// Card pictures painted in code: one icon per card type and level (the item side on, as a
/// sticker on a tile of the level's colour, with more parts and a richer tile as the level
/// rises) and the two star faces.
/// </summary>
public static class CardIcons
{
    /// <summary>
    /// Shapes are laid out in unit coordinates and follow this size, but the tile's inner rim is
    /// set in pixels, so a larger icon would get a relatively thinner rim.
    /// </summary>
    public const int IconSize = 128;
    public const int StarSize = 64;

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The icon of a card type at a level (0-based).</summary>
    public static Sprite Icon(CardType type, int level)
    {
        var painter = new IconPainter(IconSize);
        // Levels past the end of the palette reuse its last colour; a negative level is not
        // clamped and fails on the index.
        var tile = Palette.LevelTrim[Math.Min(level, Palette.LevelTrim.Length - 1)];
        Tile(painter, tile, level);
        // long guns are drawn on a slant, muzzle up: they fill more of the tile and look livelier
        float slant = type switch { CardType.Shotgun or CardType.M416 or CardType.Launcher => 28f, CardType.UZI or CardType.Revolver => 12f, _ => 0f };
        // The turn has to come before the fit: a slanted gun has different bounds from a level
        // one, and fitting first would let its corners leave the 0.1 margin.
        var parts = Fit(Turn(Item(type, level), slant), 0.1f);
        painter.Sticker(parts, Color.White, Palette.CardInk);
        // Drawn after the sticker so the sparkles lie on top of the item where they meet.
        if (level >= 3) Sparkles(painter);
        // The level is 0-based in code but 1-based in the name, so level 0 gives "L1".
        var tex = painter.ToTexture($"{type} icon L{level + 1}");
        return new Sprite(tex, name: tex.Name);
    }

    /// <summary>
    /// The unfilled star: a light rim round a see-through dark hollow, so the fill laid over
    /// it shows whichever of the two is drawn last.
    /// </summary>
    public static Sprite EmptyStar()
    {
        var p = new IconPainter(StarSize);
        var c = V(0.5f, 0.47f);
        // Centre, size and shape number match those in FullStar. The filled star is laid directly
        // over this one and revealed sideways, so a change to one outline must be made in both.
        var star = Star(c, 0.44f, 3.2f, Color.White);
        // Turns the solid star into a stripe that follows its outline, lying between inset and
        // inset + width inside the edge. Distances are negative inside, so Band(0.06, 0.02) is
        // centred on distance -0.07 and covers -0.08 to -0.06, exactly where the white Band(0,
        // 0.06) ends.
        Part Band(float inset, float width) => star with { Distance = q => MathF.Abs(star.Distance(q) + inset + width * 0.5f) - width * 0.5f };
        // The hollow goes first so that the rim and the ink line are painted over its edge.
        p.Shape(star, Palette.StarHollow, -0.05f);
        p.Shape(Band(0f, 0.06f), Color.White);
        p.Shape(Band(0.06f, 0.02f), Palette.CardInk.WithAlpha(0.8f));
        return new Sprite(p.ToTexture("Star empty"), name: "Star empty");
    }

    /// <summary>The filled star: gold, lit from the top, with a shine.</summary>
    public static Sprite FullStar()
    {
        var p = new IconPainter(StarSize);
        var c = V(0.5f, 0.47f);
        var star = Star(c, 0.44f, 3.2f, Palette.Gold);
        // Three layers from the outside in: the white star at full size, the edge colour, then a
        // shaded gold star of size 0.35. The smaller ones leave the outer ones showing as borders,
        // so the order matters.
        p.Shape(star, Color.White);
        p.Shape(star, Palette.StarEdge, -0.06f);
        p.Shaded(Star(c, 0.44f - 0.09f, 3.2f, Palette.Gold));
        p.Shape(Box(V(0.37f, 0.62f), V(0.07f, 0.025f), Color.White, 0.02f, 35f), Color.White.WithAlpha(0.8f));
        return new Sprite(p.ToTexture("Star full"), name: "Star full");
    }

    // ----- tile -----

    private static void Tile(IconPainter p, Color c, int level)
    {
        var top = Color.Lerp(c, Color.White, 0.4f);
        var bottom = Color.Lerp(c, Color.Black, 0.25f);
        var shape = Box(V(0.5f, 0.5f), V(0.48f, 0.48f), Color.White, 0.17f);
        var centre = V(0.5f, 0.52f);
        p.Background(q =>
        {
            // Distance to the tile's edge in pixels, negative inside. The alpha below falls from 1
            // to 0 across one pixel, from d = -0.5 to d = 0.5, which smooths the rounded outline.
            float d = shape.Distance(q) * p.Size;
            float a = MathUtil.Clamp01(0.5f - d);
            if (a <= 0f) return Color.Clear;
            var col = Color.Lerp(bottom, top, q.Y);
            if (level >= 1)
            {
                // a burst of rays from behind the item, more of them at higher levels
                var r = q - centre;
                // The angle jumps from π to -π on the left side; the ray count must stay a whole
                // number so that the sine matches there and no seam shows.
                float ang = MathF.Atan2(r.Y, r.X);
                int rays = level >= 2 ? 12 : 8;
                // Steepening the sine and clamping it gives nearly flat wedges with soft sides:
                // the ray is full from a sine of 1/6 up and gone from -1/6 down.
                float ray = MathUtil.Clamp01(MathF.Sin(ang * rays) * 3f + 0.5f);
                // The rays fade out with distance and vanish 0.625 from the burst's centre (1 /
                // 1.6).
                float fade = MathUtil.Clamp01(1f - r.Length() * 1.6f);
                var glow = level >= 3 ? Palette.Gold : Color.White;
                col = Color.Lerp(col, glow, ray * fade * (level >= 3 ? 0.45f : 0.22f));
            }
            // inner rim
            float rim = MathUtil.Clamp01(1f - MathF.Abs(d + 4.5f) / 1.6f);
            // The rim is a line centred 4.5 pixels inside the edge that fades to nothing 1.6
            // pixels to either side, drawn over the rays so they do not break it.
            col = Color.Lerp(col, Color.White, rim * 0.55f);
            return col.WithAlpha(a);
        });
    }

    /// <summary>
    /// A sparkle is two thin rounded bars crossed at one point; s is the half length of a bar and
    /// 0.18 s its half thickness.
    /// </summary>
    private static void Sparkles(IconPainter p)
    {
        foreach (var (c, s) in new[] { (V(0.22f, 0.78f), 0.07f), (V(0.8f, 0.24f), 0.05f), (V(0.84f, 0.8f), 0.04f) })
        {
            p.Shape(Box(c, V(s, s * 0.18f), Color.White, s * 0.18f, 0f), Color.White);
            p.Shape(Box(c, V(s * 0.18f, s), Color.White, s * 0.18f, 0f), Color.White);
        }
    }

    // ----- items (side view, muzzle to the right, in [0, 1]²) -----

    private static List<Part> Item(CardType type, int lvl)
    {
        // From level index 3 up the body leans towards gold, matching the gold rays on the tile.
        var body = lvl >= 3 ? Color.Lerp(Palette.GunMetal, Palette.Gold, 0.55f) : Palette.GunMetal;
        // The trim starts from the same level colour as the tile and is lightened by a quarter.
        var trim = Color.Lerp(Palette.LevelTrim[Math.Min(lvl, Palette.LevelTrim.Length - 1)], Color.White, 0.25f);
        return type switch
        {
            CardType.Revolver => Revolver(lvl, body, trim),
            CardType.Shotgun => Shotgun(lvl, body, trim),
            CardType.M416 => Rifle(lvl, body, trim),
            CardType.UZI => Smg(lvl, body, trim),
            CardType.Launcher => Launcher(lvl, body, trim),
            CardType.Mag => Magazine(lvl, body, trim),
            CardType.Scope => Scope(lvl, body, trim),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "No icon for this card type."),
        };
    }

    /// <summary>
    /// Adds upright bars at the middles of equal cells between x0 and x1, so none sits on either
    /// end. From 0.3 to 0.58 with four bars the cells are 0.07 wide and the bars stand at 0.335,
    /// 0.405, 0.475 and 0.545. The height h is a half height; callers pass a little more than the
    /// half height of the part beneath, so the bars stick out on both sides. A count of zero adds
    /// nothing.
    /// </summary>
    private static void Fins(List<Part> parts, Color trim, float x0, float x1, float y, float h, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float x = x0 + (x1 - x0) * (i + 0.5f) / count;
            parts.Add(Box(V(x, y), V(0.011f, h), trim, 0.006f));
        }
    }

    private static List<Part> Revolver(int lvl, Color body, Color trim)
    {
        // The barrel starts at bx and grows only to the right, from 0.26 at level 0 to 0.365 at
        // level 3. Fit later scales the whole item to the tile, so a longer barrel shows as a
        // slimmer gun, not a wider picture. Parts at the muzzle are placed from bx + len to move
        // with it.
        float len = 0.26f + 0.035f * lvl;
        float bx = 0.50f;
        // Order matters: later parts cover earlier ones, so details such as the cylinder's dark
        // grooves must follow the part they lie on.
        var parts = new List<Part>
        {
            Box(V(0.28f, 0.37f), V(0.065f, 0.13f), Palette.GunGrip, 0.04f, -22f),
            Box(V(0.275f, 0.35f), V(0.03f, 0.08f), Color.Lerp(Palette.GunGrip, Color.White, 0.2f), 0.02f, -22f),
            Ring(V(0.37f, 0.44f), 0.042f, 0.016f, trim),
            Box(V(0.38f, 0.53f), V(0.13f, 0.075f), body, 0.03f),
            Box(V(0.255f, 0.615f), V(0.032f, 0.026f), trim, 0.01f, 25f),
            Box(V(0.43f, 0.53f), V(0.085f, 0.07f), Palette.GunSteel, 0.045f),
            Box(V(0.43f, 0.553f), V(0.068f, 0.008f), Palette.GunMetal, 0.004f),
            Box(V(0.43f, 0.507f), V(0.068f, 0.008f), Palette.GunMetal, 0.004f),
            Box(V(bx + len / 2, 0.56f), V(len / 2, 0.032f), Palette.GunSteel, 0.015f),
            Box(V(bx + len / 2, 0.598f), V(len / 2, 0.014f), body, 0.007f),
        };
        if (lvl >= 1) parts.Add(Box(V(bx + len - 0.02f, 0.625f), V(0.014f, 0.022f), trim, 0.005f));
        if (lvl >= 2)
        {
            parts.Add(Box(V(bx + len * 0.42f, 0.505f), V(len * 0.4f, 0.022f), Palette.GunSteel, 0.01f));
            parts.Add(Box(V(bx + len, 0.56f), V(0.02f, 0.045f), trim, 0.008f));
        }
        if (lvl >= 3) Fins(parts, trim, bx + len * 0.25f, bx + len * 0.8f, 0.56f, 0.05f, 3);
        return parts;
    }

    private static List<Part> Shotgun(int lvl, Color body, Color trim)
    {
        float len = 0.36f + 0.035f * lvl;
        float bx = 0.46f;
        // The stock, grip and fore-end share this colour, so the top level changes all three
        // together.
        var wood = lvl >= 3 ? Palette.GunBlack : Palette.GunGrip;
        var parts = new List<Part>
        {
            Polygon(wood, V(0.06f, 0.40f), V(0.30f, 0.47f), V(0.31f, 0.57f), V(0.07f, 0.53f)),
            Box(V(0.33f, 0.44f), V(0.035f, 0.07f), wood, 0.02f, -15f),
            Box(V(0.38f, 0.53f), V(0.09f, 0.055f), body, 0.02f),
            Box(V(0.38f, 0.53f), V(0.05f, 0.012f), trim, 0.006f),
            Box(V(bx + len / 2, 0.565f), V(len / 2, 0.024f), Palette.GunSteel, 0.012f),
            Box(V(0.6f, 0.515f), V(0.085f, 0.032f), wood, 0.016f),
        };
        if (lvl >= 1) parts.Add(Circle(V(bx + len - 0.01f, 0.598f), 0.013f, trim));
        if (lvl >= 2) parts.Add(Box(V(bx + len * 0.62f, 0.52f), V(len * 0.3f, 0.018f), Palette.GunSteel, 0.009f));
        if (lvl >= 2) parts.Add(Box(V(bx + len, 0.565f), V(0.016f, 0.034f), trim, 0.006f));
        if (lvl >= 3) Fins(parts, trim, bx + len * 0.55f, bx + len * 0.9f, 0.565f, 0.045f, 3);
        return parts;
    }

    private static List<Part> Rifle(int lvl, Color body, Color trim)
    {
        // The barrel starts at 0.71, the right end of the fore-end (0.6 + 0.11); moving one means
        // moving the other.
        float len = 0.12f + 0.025f * lvl;
        var parts = new List<Part>
        {
            Box(V(0.14f, 0.50f), V(0.07f, 0.052f), body, 0.018f),
            Box(V(0.24f, 0.53f), V(0.05f, 0.02f), Palette.GunSteel, 0.008f),
            Box(V(0.43f, 0.40f), V(0.036f, 0.085f), body, 0.012f, 12f),
            Box(V(0.31f, 0.43f), V(0.03f, 0.062f), Palette.GunBlack, 0.015f, -15f),
            Box(V(0.38f, 0.54f), V(0.11f, 0.05f), body, 0.015f),
            Box(V(0.6f, 0.545f), V(0.11f, 0.04f), Palette.GunBlack, 0.015f),
            Box(V(0.71f + len / 2, 0.55f), V(len / 2, 0.015f), Palette.GunSteel, 0.007f),
            Box(V(0.71f + len, 0.55f), V(0.02f, 0.023f), body, 0.007f),
            Box(V(0.49f, 0.6f), V(0.2f, 0.012f), trim, 0.005f),
        };
        if (lvl >= 1) parts.Add(Box(V(0.42f, 0.632f), V(0.045f, 0.022f), trim, 0.008f));
        if (lvl >= 2) parts.Add(Box(V(0.62f, 0.475f), V(0.02f, 0.05f), Palette.GunBlack, 0.01f));
        if (lvl >= 3) Fins(parts, trim, 0.52f, 0.68f, 0.545f, 0.045f, 3);
        return parts;
    }

    private static List<Part> Smg(int lvl, Color body, Color trim)
    {
        float len = 0.08f + 0.025f * lvl;
        var parts = new List<Part>
        {
            Box(V(0.22f, 0.545f), V(0.075f, 0.012f), Palette.GunSteel, 0.006f, -18f),
            Box(V(0.43f, 0.39f), V(0.045f, 0.135f), Palette.GunBlack, 0.015f),
            Box(V(0.43f, 0.26f), V(0.052f, 0.02f), Palette.GunSteel, 0.008f),
            Box(V(0.37f, 0.47f), V(0.045f, 0.011f), trim, 0.005f),
            Box(V(0.45f, 0.57f), V(0.17f, 0.06f), body, 0.02f),
            Box(V(0.45f, 0.555f), V(0.12f, 0.012f), trim, 0.006f),
            Box(V(0.62f + len / 2, 0.56f), V(len / 2, 0.02f), Palette.GunSteel, 0.008f),
            Circle(V(0.5f, 0.64f), 0.018f, trim),
        };
        if (lvl >= 1) parts.Add(Box(V(0.6f, 0.645f), V(0.012f, 0.022f), trim, 0.005f));
        // The centre lies 0.06 past the barrel's end but the half length is 0.065, so the piece
        // overlaps the barrel by 0.005 and leaves no gap.
        if (lvl >= 2) parts.Add(Box(V(0.62f + len + 0.06f, 0.56f), V(0.065f, 0.03f), Palette.GunBlack, 0.012f));
        if (lvl >= 3) Fins(parts, trim, 0.3f, 0.58f, 0.57f, 0.065f, 4);
        return parts;
    }

    private static List<Part> Launcher(int lvl, Color body, Color trim)
    {
        // Half the tube's length. It grows at both ends about x = 0.5, so the rear flare, the
        // bands and the shell are placed from 0.5 ± half to stay attached.
        float half = 0.28f + 0.015f * lvl;
        var parts = new List<Part>
        {
            Box(V(0.42f, 0.45f), V(0.03f, 0.065f), Palette.GunBlack, 0.014f, -12f),
            Box(V(0.6f, 0.46f), V(0.025f, 0.055f), Palette.GunBlack, 0.012f),
            Polygon(Palette.GunSteel, V(0.5f - half - 0.07f, 0.47f), V(0.5f - half + 0.02f, 0.5f), V(0.5f - half + 0.02f, 0.62f), V(0.5f - half - 0.07f, 0.65f)),
            Box(V(0.5f, 0.56f), V(half, 0.07f), body, 0.03f),
            Box(V(0.5f - half * 0.6f, 0.56f), V(0.013f, 0.073f), trim, 0.005f),
            Box(V(0.5f + half * 0.6f, 0.56f), V(0.013f, 0.073f), trim, 0.005f),
            Polygon(Palette.LauncherShot, V(0.5f + half - 0.01f, 0.5f), V(0.5f + half + 0.09f, 0.525f), V(0.5f + half + 0.13f, 0.56f),
                V(0.5f + half + 0.09f, 0.595f), V(0.5f + half - 0.01f, 0.62f)),
            Box(V(0.45f, 0.66f), V(0.05f + 0.01f * lvl, 0.03f), Palette.GunBlack, 0.012f),
        };
        if (lvl >= 1) parts.Add(Circle(V(0.5f + 0.05f + 0.01f * lvl, 0.66f), 0.024f, Palette.Upgrade));
        if (lvl >= 2) parts.Add(Box(V(0.5f, 0.56f), V(0.013f, 0.073f), trim, 0.005f));
        if (lvl >= 3) Fins(parts, trim, 0.5f - half + 0.02f, 0.5f - half * 0.65f, 0.56f, 0.095f, 2);
        return parts;
    }

    private static List<Part> Magazine(int lvl, Color body, Color trim)
    {
        // drawn upright about its centre, then leaned forward
        const float lean = -14f;
        var c = V(0.5f, 0.48f);
        // Turns an offset from the centre by the lean. The boxes also receive the same lean as
        // their own angle; without both, they would slide apart or stand crooked. At(0, 0.205)
        // comes to about (0.55, 0.68), so the top tips to the right.
        Vector2 At(float x, float y)
        {
            float a = lean * MathF.PI / 180f;
            return c + new Vector2(x * MathF.Cos(a) - y * MathF.Sin(a), x * MathF.Sin(a) + y * MathF.Cos(a));
        }

        var brass = Color.Lerp(Palette.Gold, Palette.WoodDark, 0.2f);
        var parts = new List<Part>();
        // Added before the rest so that this second magazine lies behind the main one.
        if (lvl >= 2) parts.Add(Box(At(0.13f, -0.02f), V(0.1f, 0.2f), Color.Lerp(body, Color.Black, 0.3f), 0.03f, lean));
        // The round spans 0.19 to 0.31 above the centre while the body reaches 0.22, so the body,
        // added next, hides its foot.
        parts.Add(Box(At(0.03f, 0.25f), V(0.032f, 0.06f), brass, 0.032f, lean));
        parts.Add(Box(At(0f, 0f), V(0.11f, 0.22f), body, 0.03f, lean));
        parts.Add(Box(At(0f, -0.215f), V(0.128f, 0.03f), trim, 0.012f, lean));
        parts.Add(Box(At(0f, 0.205f), V(0.09f, 0.02f), Palette.GunSteel, 0.008f, lean));
        for (int i = 0; i < 3; i++)
            parts.Add(Box(At(0.02f, 0.09f - 0.08f * i), V(0.05f, 0.014f), lvl >= 1 ? trim : Palette.GunSteel, 0.007f, lean));
        if (lvl >= 3) parts.Add(Box(At(-0.06f, 0f), V(0.016f, 0.16f), Palette.GunSteel, 0.008f, lean));
        return parts;
    }

    private static List<Part> Scope(int lvl, Color body, Color trim)
    {
        var parts = new List<Part>
        {
            Box(V(0.5f, 0.37f), V(0.22f, 0.022f), Palette.GunSteel, 0.008f),
            Box(V(0.37f, 0.43f), V(0.03f, 0.05f), Palette.GunBlack, 0.01f),
            Box(V(0.63f, 0.43f), V(0.03f, 0.05f), Palette.GunBlack, 0.01f),
            Box(V(0.5f, 0.54f), V(0.28f, 0.055f), body, 0.05f),
            Box(V(0.76f, 0.54f), V(0.075f, 0.095f), body, 0.035f),
            Box(V(0.24f, 0.54f), V(0.06f, 0.08f), body, 0.03f),
            Box(V(0.84f, 0.54f), V(0.014f, 0.08f), Palette.Upgrade, 0.007f),
            Box(V(0.5f, 0.62f), V(0.035f, 0.035f), Palette.GunSteel, 0.01f),
            Box(V(0.32f, 0.54f), V(0.011f, 0.058f), trim, 0.005f),
            Box(V(0.66f, 0.54f), V(0.011f, 0.058f), trim, 0.005f),
        };
        if (lvl >= 1) parts.Add(Box(V(0.5f, 0.6f - 0.12f), V(0.03f, 0.0f + 0.02f), Palette.GunSteel, 0.01f));
        // Begins at x = 0.86, just past the lens, and reaches 0.98. The item becomes wider, so Fit
        // draws the whole scope smaller from this level on.
        if (lvl >= 2) parts.Add(Box(V(0.92f, 0.54f), V(0.06f, 0.085f), Palette.GunBlack, 0.02f));
        if (lvl >= 3) parts.Add(Circle(V(0.5f, 0.54f), 0.03f, trim));
        return parts;
    }

    /// <summary>Turns the parts counter-clockwise by <paramref name="degrees"/> about the tile's centre.</summary>
    private static List<Part> Turn(List<Part> parts, float degrees)
    {
        // Without a slant the caller gets the same list back, not a copy.
        if (degrees == 0f) return parts;
        float a = degrees * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        var c = new Vector2(0.5f);
        Vector2 Forward(Vector2 p) => c + new Vector2((p.X - c.X) * cos - (p.Y - c.Y) * sin, (p.X - c.X) * sin + (p.Y - c.Y) * cos);
        // The inverse of Forward. A turned shape is sampled by carrying the query point back into
        // the unturned one; a rotation keeps lengths, so the distance needs no correction.
        Vector2 Back(Vector2 p) => c + new Vector2((p.X - c.X) * cos + (p.Y - c.Y) * sin, -(p.X - c.X) * sin + (p.Y - c.Y) * cos);
        return parts.Select(p =>
        {
            var d = p.Distance;
            // The new bounds enclose the four turned corners of the old ones, so they can be
            // looser than the shape itself. A square of side 0.2 turned by 28° gets bounds about
            // 0.27 wide.
            var corners = new[] { p.Min, p.Max, new Vector2(p.Min.X, p.Max.Y), new Vector2(p.Max.X, p.Min.Y) }.Select(Forward).ToArray();
            return p with { Distance = q => d(Back(q)), Min = corners.Aggregate(Vector2.Min), Max = corners.Aggregate(Vector2.Max) };
        }).ToList();
    }

    /// <summary>Scales and moves the parts so they fill [margin, 1 − margin]², centred, keeping their proportions.</summary>
    private static List<Part> Fit(List<Part> parts, float margin)
    {
        // Aggregate without a seed throws on an empty list, so there must be at least one part.
        var min = parts.Select(p => p.Min).Aggregate(Vector2.Min);
        var max = parts.Select(p => p.Max).Aggregate(Vector2.Max);
        var size = max - min;
        // The longer side decides the scale. Bounds of 0.64 by 0.4 with a margin of 0.1 give 0.8 /
        // 0.64 = 1.25, so the item becomes 0.8 by 0.5.
        float s = (1f - 2f * margin) / MathF.Max(size.X, size.Y);
        var offset = new Vector2(0.5f) - (min + size * 0.5f) * s;
        return parts.Select(p =>
        {
            var d = p.Distance;
            // The query point is mapped back to the unscaled part and the result multiplied by s,
            // which keeps distances in tile units; without that factor, outline widths and edge
            // smoothing would vary with the scale.
            return p with
            {
                Distance = q => d((q - offset) / s) * s,
                Min = p.Min * s + offset,
                Max = p.Max * s + offset,
            };
        }).ToList();
    }
}
