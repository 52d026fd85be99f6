using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Encounters;

[Collection(SceneCollection.Name)]
public class CrateTests
{
    /// <summary>The level's crate, holding the fixture's cards of the given types.</summary>
    internal static GameObject Crate(ObstacleScene s, params CardType[] types)
    {
        var (card, contents) = s.CardParts(types);
        return ObstacleContent.Crate(s.Level, card, contents);
    }

    [Theory]
    [InlineData(10f, 5f, 2)] // health 0 counts as broken
    [InlineData(10f, 4f, 3)]
    [InlineData(10f, 11f, 1)]
    [InlineData(6f, 1f, 6)]  // the level's crate against the starting power
    public void A_crate_squeezes_on_each_hit_and_breaks_into_one_card_when_its_health_is_used_up(float maxHealth, float power, int breakHit)
    {
        CrateBox crate = null!;
        var scene = ObstacleScene.Create(s =>
        {
            crate = s.Place(Crate(s, CardType.UZI), new Vector3(0.5f, 0f, 10f)).GetComponent<CrateBox>()!;
            crate.maxHealth = maxHealth;
        }, setup => setup.BulletData.bulletPower = power);
        scene.Host.Step();
        Assert.Equal(maxHealth, crate.Health);
        var orgScale = crate.Transform.LocalScale;
        var wood = scene.Fx.Record(ParticleTypes.WoodFX);

        for (int hit = 1; hit < breakHit; hit++)
        {
            Assert.True(scene.Host.StepUntil(() => crate.Health <= maxHealth - hit * power + 1e-4f, 60), $"hit {hit} never came");
            Assert.Equal(maxHealth - hit * power, crate.Health, 4);
            Assert.True(crate.GameObject.ActiveSelf);
            Assert.True(crate.GetComponent<MeshRenderer>()!.Material.Flash > 0f, $"hit {hit} flashes the crate");
            // the squash: wider along x, thinner along z, as tall as before
            scene.Host.Step(3);
            var s = crate.Transform.LocalScale;
            Assert.True(s.X > orgScale.X && s.Z < orgScale.Z, $"hit {hit} squeezes the crate ({s})");
            Assert.Equal(orgScale.Y, s.Y, 4);
            Assert.Empty(scene.Cards());
            Assert.Equal(0, wood.particleParent.ChildCount);
        }

        Assert.True(scene.Host.StepUntil(() => !crate.GameObject.ActiveSelf, 60), "the crate never broke");
        var cards = scene.Cards();
        var card = Assert.Single(cards);
        Assert.Null(card.Transform.Parent);
        // at the crate's place, as high as track cards stand, the crate's box below it on the track
        Assert.Equal(new Vector3(0.5f, ObstacleScene.CardHeight, 10f), card.Transform.Position);
        Assert.True(card.posSet);
        Assert.Equal(Rotation.Euler(0f, 0f, 10f), card.Transform.Rotation); // the design's own turn
        Assert.Equal(CardType.UZI, card.card.cardData.cardType);
        Assert.Same(card.Transform, card.card.Transform.Parent);
        Assert.Equal(1, wood.particleParent.ChildCount);
        var fx = wood.particleParent.GetChild(0);
        Assert.InRange(fx.Position.Z, 9f, 10f); // where the bullet met the crate's front
        Assert.Equal(1f, fx.Position.Y, 3);

        // The card keeps the crate's place and takes the bullets from now on.
        scene.Host.Step(30);
        Assert.Single(scene.Cards());
        Assert.Equal(new Vector3(0.5f, ObstacleScene.CardHeight, 10f), card.Transform.Position);
        Assert.True(card.Shooted);
    }

    [Fact]
    public void Broken_crates_draw_their_card_among_all_their_contents()
    {
        var types = new[] { CardType.Shotgun, CardType.Scope, CardType.Launcher };
        var crates = new List<CrateBox>();
        var scene = ObstacleScene.Create(s =>
        {
            // cards that let the bullets by, so every crate in the row gets its share
            var (card, contents) = s.CardParts(false, types);
            var template = ObstacleContent.Crate(s.Level, card, contents);
            for (int i = 0; i < 30; i++)
            {
                var crate = s.Place(template, new Vector3(0f, 0f, 6f + 2.5f * i)).GetComponent<CrateBox>()!;
                crate.maxHealth = 1f;
                crates.Add(crate);
            }
        }, setup =>
        {
            setup.BulletData.curSpeed = 9f; // ten shots a second
            setup.BulletData.moveSpeed = 60f;
        });
        Assert.True(scene.Host.StepUntil(() => crates.All(c => !c.GameObject.ActiveSelf), 600), "not every crate broke");
        var cards = scene.Cards();
        Assert.Equal(30, cards.Count);
        var drawn = cards.Select(c => c.card.cardData.cardType).ToList();
        Assert.Equal(types.Order(), drawn.Distinct().Order());
        // each card owns its own record
        Assert.Equal(30, cards.Select(c => c.card.cardData).Distinct().Count());
    }

    [Fact]
    public void A_crate_that_took_hits_still_damages_the_runner_and_stays_unbroken()
    {
        CrateBox crate = null!;
        var scene = ObstacleScene.Create(s => crate = s.Place(Crate(s, CardType.Mag), new Vector3(0f, 0f, 12f)).GetComponent<CrateBox>()!,
            setup =>
            {
                setup.VerSpeed = 10f;
                setup.BulletData.range = 6f; // a few hits land just before the runner arrives
            });
        Assert.True(scene.Host.StepUntil(() => scene.Runner.IsFallingBack, 60));
        Assert.True(crate.Health < crate.maxHealth && crate.Health > 0f);
        Assert.True(crate.GameObject.ActiveSelf);
        Assert.False(crate.GetComponent<Collider>()!.Enabled);
        Assert.Empty(scene.Cards());
    }

    /// <summary>What a card shows and where it is: its pose, fill, level, release and stars.</summary>
    private static string Look(CardController card)
    {
        var t = card.Transform;
        var stars = string.Join(",", card.card.starImg.Select(i => i.FillAmount.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)));
        return $"{t.Position} {t.Rotation} {t.LocalScale} {card.card.FillValue:0.###} L{card.card.cardData.curCardLvl} "
            + $"{card.Released} {card.card.weaponTxt.Text} {card.card.itemIcon.Transform.LocalScale} [{stars}] {card.card.starImg.Length}";
    }

    [Fact]
    public void A_card_made_ahead_plays_as_one_copied_at_the_break()
    {
        string Play(bool ahead)
        {
            CrateBox crate = null!;
            var scene = ObstacleScene.Create(s =>
            {
                crate = s.Place(Crate(s, CardType.Scope), new Vector3(0.5f, 0f, 10f)).GetComponent<CrateBox>()!;
                crate.maxHealth = 2f;
                if (!ahead) crate.cardStock = null;
            }, setup => setup.BulletData.curSpeed = 6f);
            int ready = crate.cardStock?.Ready ?? 0;
            Assert.True(scene.Host.StepUntil(() => !crate.GameObject.ActiveSelf, 60));
            var card = Assert.Single(scene.Cards());
            if (ahead)
            {
                Assert.Equal(ready - 1, crate.cardStock!.Ready);
                Assert.Equal(CrateCards.PerKind - 1, scene.World.AllObjects().Count(o => !o.ActiveInHierarchy && o.GetComponent<CardController>() != null));
            }
            var looks = new List<string>();
            // hit after hit it fills its stars, levels up, then leaves for the side lane
            for (int f = 0; f < 150; f++)
            {
                scene.Host.Step();
                if (f % 10 == 0) looks.Add(Look(card));
            }
            Assert.True(card.Released);
            return string.Join("\n", looks);
        }

        Assert.Equal(Play(ahead: false), Play(ahead: true));
    }
}
