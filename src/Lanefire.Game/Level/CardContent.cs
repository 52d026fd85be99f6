using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// Weapon and accessory cards: one visual template per card type (a framed card with a star
/// row, the level icon and the caption), the order in which track cards take them, and the
/// track card template that other content places on the track.
/// </summary>
public static class CardContent
{
    /// <summary>Size of a card visual in its own units (the crafting table lays cards out at 1.5 times this).</summary>
    public const float CardWidth = 1.6f;
    public const float CardHeight = 2.2f;
    public const float CardDepth = 0.14f;

    /// <summary>Track cards are drawn this much larger than their own units, so they read from the runner's camera.</summary>
    public const float TrackScale = 1.2f;

    /// <summary>Height of a track card's centre above the floor (its foot just clear of it); the track card template's root stands there.</summary>
    public const float TrackHeight = CardHeight * TrackScale * 0.5f + 0.08f;

    /// <summary>Half width of a track card's random placement and sweep.</summary>
    public const float PlaceHalfWidth = 2.6f;

    public const float StarSpacing = 0.37f;

    /// <summary>The order in which track cards take their visuals: weapons and accessories alternate.</summary>
    public static readonly CardType[] TurnOrder =
    {
        CardType.M416, CardType.Mag, CardType.Shotgun, CardType.Scope, CardType.UZI,
        CardType.Mag, CardType.Launcher, CardType.Scope, CardType.Revolver,
    };

    /// <summary>Builds the visuals and hands them to the game manager in <see cref="TurnOrder"/>.</summary>
    public static void Build(Level level)
    {
        var visuals = Visuals(level);
        level.GameManager.cardObjects = TurnOrder.Select(t => visuals[(int)t]).ToArray();
    }

    /// <summary>The visual template of a card type (built with the others on first use).</summary>
    public static CardObject Visual(Level level, CardType type) => Visuals(level)[(int)type];

    /// <summary>
    /// The track card template: a card controller that takes its visual from the game manager
    /// in turn and draws its own placement. Its root stands at (0, <see cref="TrackHeight"/>, 0)
    /// so that placing it on the floor keeps the card upright above it. Crates copy it too.
    /// </summary>
    public static GameObject Card(Level level)
    {
        if (level.TrackCard != null) return level.TrackCard;
        Build(level);
        var world = level.World;
        var go = world.CreateTemplate("Card");
        go.Layer = Layers.Card;
        go.Transform.LocalPosition = new Vector3(0f, TrackHeight, 0f);
        go.Transform.LocalScale = new Vector3(TrackScale);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(CardWidth + 0.1f, CardHeight + 0.1f, 0.5f);
        box.IsTrigger = true;
        // moving cards must meet the side lane's collector, which has no body of its own
        Content.KinematicBody(go);
        var con = go.AddComponent<CardController>();
        con.posSet = false;
        con.isMoveable = false;
        con.boundaryX = PlaceHalfWidth;
        con.moveSpeed = 2.2f;
        con.sideTrackSpeed = 14f;
        con.isMoveZ = false;
        con.maxZMove = 6f;
        con.moveSpeedZ = 5f;
        con.dir = 1;
        level.TrackCard = go;
        return go;
    }

    private static CardObject[] Visuals(Level level)
    {
        if (level.CardVisuals.Length > 0) return level.CardVisuals;
        var emptyStar = level.Assets.EmptyStar;
        var fullStar = level.Assets.FullStar;
        var weaponBody = BodyMesh(true);
        var accessoryBody = BodyMesh(false);

        var types = Enum.GetValues<CardType>();
        var visuals = new CardObject[types.Length];
        foreach (var type in types)
        {
            bool weapon = type <= CardType.Launcher;
            var sprites = new Sprite[GunModels.Levels];
            for (int lvl = 0; lvl < sprites.Length; lvl++) sprites[lvl] = level.Assets.CardIcon(type, lvl);
            visuals[(int)type] = BuildVisual(level, type, weapon, sprites, weapon ? weaponBody : accessoryBody, emptyStar, fullStar);
        }
        level.CardVisuals = visuals;
        return visuals;
    }

    private static CardObject BuildVisual(Level level, CardType type, bool weapon, Sprite[] sprites, Mesh body,
        Sprite emptyStar, Sprite fullStar)
    {
        var world = level.World;
        var root = world.CreateTemplate($"Card {type}");
        var card = root.AddComponent<CardObject>();
        card.cardData = new CardData
        {
            cardType = type,
            isWeapon = weapon,
            curCardLvl = 0,
            cardSpr = sprites,
            maxCardLvl = sprites.Length,
        };

        var f = root.Transform;
        Content.MeshNode(world, "Body", f, body, level.VertexLit);

        float face = -CardDepth * 0.5f - 0.035f;
        var icon = Content.Node(world, "Icon", f, new Vector3(0f, 0.04f, face));
        var sprite = icon.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(1.22f, 1.22f);
        sprite.Sprite = sprites[0];
        card.itemIcon = sprite;

        var caption = Content.Node(world, "Caption", f, new Vector3(0f, -0.8f, face));
        card.weaponTxt = Ui.Label(caption, type.ToString(), 0.3f, Color.White, outline: 0.12f);
        card.weaponTxt.OutlineColor = Palette.CardInk;

        var row = Content.Node(world, "Stars", f, new Vector3(0f, 0.83f, face));
        row.AddComponent<RowLayout>().spacing = StarSpacing;
        var star = Content.Node(world, "Star", row.Transform);
        StarImage(star, emptyStar);
        // well in front of the empty star, so the far-to-near order of see-through images puts it on top
        var fill = Content.Node(world, "Fill", star.Transform, new Vector3(0f, 0f, -0.04f));
        StarImage(fill, fullStar).FillAmount = 0f;
        card.starObj = star;
        card.inited = false;
        return card;
    }

    private static UiImage StarImage(GameObject go, Sprite sprite)
    {
        go.AddComponent<UiRect>().Size = new Vector2(0.36f, 0.36f);
        var img = go.AddComponent<UiImage>();
        img.Sprite = sprite;
        img.Color = Color.White;
        img.RaycastTarget = false;
        img.FillMethod = FillMethod.Horizontal;
        return img;
    }

    /// <summary>
    /// The card's body, centred on its origin with the face toward −z: a frame in the
    /// category's colour, a dark face, a light plate behind the icon and bands for the stars
    /// and the caption.
    /// </summary>
    private static Mesh BodyMesh(bool weapon)
    {
        var frame = weapon ? Palette.CardWeapon : Palette.CardAccessory;
        var frameLight = weapon ? Palette.CardWeaponLight : Palette.CardAccessoryLight;
        var b = new MeshBuilder();
        b.Tinted(frame).RoundedBox(new Vector3(CardWidth, CardHeight, CardDepth), Vector3.Zero, 0.16f);
        float front = -CardDepth * 0.5f;
        // a lighter bevel along the top of the frame
        b.Tinted(frameLight).RoundedBox(new Vector3(CardWidth - 0.1f, 0.08f, 0.02f), new Vector3(0f, CardHeight * 0.5f - 0.06f, front - 0.005f), 0.04f);
        b.Tinted(Palette.CardFace).RoundedBox(new Vector3(CardWidth - 0.2f, CardHeight - 0.24f, 0.02f), new Vector3(0f, -0.02f, front - 0.01f), 0.1f);
        b.Tinted(Palette.CardPlate).RoundedBox(new Vector3(1.3f, 1.3f, 0.02f), new Vector3(0f, 0.04f, front - 0.02f), 0.18f);
        b.Tinted(Color.Lerp(Palette.CardFace, Color.Black, 0.35f)).RoundedBox(new Vector3(CardWidth - 0.34f, 0.42f, 0.02f),
            new Vector3(0f, -0.8f, front - 0.02f), 0.12f);
        b.Tinted(frame).RoundedBox(new Vector3(CardWidth - 0.34f, 0.06f, 0.02f), new Vector3(0f, -1.0f, front - 0.025f), 0.03f);
        // back: the category colour with a light diamond, so a card seen from behind still reads as one
        b.Tinted(frameLight).Box(new Vector3(0.6f, 0.6f, 0.02f), Shapes.Turned(0f, 0f, 45f, new Vector3(0f, 0f, CardDepth * 0.5f + 0.01f)));
        return b.Build(weapon ? "Weapon card" : "Accessory card");
    }
}
