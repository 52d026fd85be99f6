using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Crafting;

/// <summary>
/// A still runner that never fires on its own (bullets are released by the test at 1 unit a
/// frame), small card visual templates with numbered icon sprites, and a card controller template.
/// </summary>
internal sealed class CardFixture
{
    public static readonly BulletAttribute Look = new() { hitFXType = ParticleTypes.HitFX, bulletCol = new Color(1f, 1f, 0f, 1f) };

    public readonly RunnerFixture F;
    public readonly CardController ControllerTemplate;
    public readonly CardObject[] Visuals;

    private CardFixture(RunnerFixture f, int levels, CardType[] types)
    {
        F = f;
        Visuals = types.Select(t => VisualTemplate(f.World, t, levels)).ToArray();
        f.Manager.cardObjects = Visuals;
        ControllerTemplate = Controller(f.World);
    }

    public static CardFixture Create(int levels = 3, params CardType[] types) =>
        new(RunnerFixture.Create(s =>
        {
            s.FrameTime = 1f / 32f;
            s.VerSpeed = 0f;
            s.RunnerStart = new Vector3(0f, 1f, -500f);
            s.BulletData.moveSpeed = 32f;
            s.BulletData.curSpeed = 0.001f;
            s.BulletData.minSpeed = 0.001f;
        }), levels, types.Length > 0 ? types : new[] { CardType.M416 });

    public World World => F.World;
    public HeadlessHost Host => F.Host;

    /// <summary>A crate-style card: position and visual decided before it starts.</summary>
    public CardController PlacedCard(Vector3 position, int visual = 0, bool moveable = false)
    {
        var con = World.Instantiate(ControllerTemplate, position, Quaternion.Identity);
        con.posSet = true;
        con.isMoveable = moveable;
        con.SpawnCard(Visuals[visual]);
        return con;
    }

    /// <summary>A track card: it picks its visual and placement when it starts.</summary>
    public CardController TrackCard(Vector3 position) => World.Instantiate(ControllerTemplate, position, Quaternion.Identity);

    /// <summary>Releases one bullet a unit in front of the card; it hits during the next frame.</summary>
    public Bullet Shoot(CardController card)
    {
        var p = card.Transform.Position;
        var start = new Vector3(p.X, p.Y, p.Z - 1.2f);
        F.Runner.ReleaseBullet(start, Look);
        return F.FlyingBullets().Single(b => b.Transform.Position == start);
    }

    /// <summary>Shoots the card once a frame, <paramref name="hits"/> times, stepping until each bullet has landed.</summary>
    public void Hit(CardController card, int hits)
    {
        for (int i = 0; i < hits; i++)
        {
            var b = Shoot(card);
            Assert.True(Host.StepUntil(() => !b.GameObject.ActiveSelf, 4), $"bullet {i + 1} did not land");
        }
    }

    /// <summary>A body-carrying object tagged "Player" that the test moves into a card.</summary>
    public GameObject Toucher(Vector3 position)
    {
        var go = World.CreateObject("Toucher");
        go.Tag = "Player";
        go.Layer = Layers.Player;
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        Content.KinematicBody(go);
        return go;
    }

    public static float[] Fills(CardObject card) => card.starImg.Select(i => i.FillAmount).ToArray();

    private static CardObject VisualTemplate(World world, CardType type, int levels)
    {
        var root = world.CreateTemplate("Card " + type);
        var card = root.AddComponent<CardObject>();
        card.cardData = new CardData
        {
            cardType = type,
            isWeapon = type <= CardType.Launcher,
            maxCardLvl = levels,
            cardSpr = Enumerable.Range(0, levels).Select(i => new Sprite(new Texture2D(2, 2), name: $"{type} {i}")).ToArray(),
        };
        card.itemIcon = world.CreateObject("Icon", root.Transform).AddComponent<SpriteRenderer>();
        card.weaponTxt = world.CreateObject("Caption", root.Transform).AddComponent<TextLabel>();
        var row = world.CreateObject("Stars", root.Transform);
        row.AddComponent<RowLayout>().spacing = 0.5f;
        var star = world.CreateObject("Star", row.Transform);
        star.AddComponent<UiImage>();
        world.CreateObject("Fill", star.Transform).AddComponent<UiImage>().FillAmount = 0.5f;
        card.starObj = star;
        return card;
    }

    private static CardController Controller(World world)
    {
        var go = world.CreateTemplate("CardCon");
        go.Layer = Layers.Card;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.6f, 2f, 0.4f);
        Content.KinematicBody(go);
        var con = go.AddComponent<CardController>();
        con.boundaryX = 3f;
        con.moveSpeed = 4.8f; // 0.15 a frame
        con.sideTrackSpeed = 16f; // 0.5 a frame
        con.maxZMove = 5f;
        con.moveSpeedZ = 48f; // 1.5 a frame
        return con;
    }
}
