/*
 * Checks the cards of the built level: their visuals and icons, the track card template, and one
 * card's run from spawn to side lane. Most tests call Load, which builds the level into a fresh
 * world, and then inspect the Level it returns. Some also read static instances such as
 * PlayerMovement.instance, so the class belongs to a test collection, whose tests xUnit does not
 * run in parallel with each other.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Crafting;

/// <summary>The cards of the real level.</summary>
[Collection(SceneCollection.Name)]
public class CardContentTests
{
    /// <summary>
    /// The level is captured by the scene callback, which runs during host.Load. The scene must
    /// therefore be registered before it is loaded, and the level is null until then.
    /// </summary>
    private static (World World, HeadlessHost Host, Level Level) Load()
    {
        var world = new World(seed: 5);
        TestLog.FailOnErrors(world);
        Level? level = null;
        world.RegisterScene(LevelBuilder.SceneIndex, w => level = LevelBuilder.Build(w));
        var host = new HeadlessHost(world);
        host.Load(LevelBuilder.SceneIndex);
        return (world, host, level!);
    }

    [Fact]
    public void Every_card_type_has_a_visual_with_an_icon_per_level_that_the_guns_and_accessories_cover()
    {
        var (_, _, level) = Load();
        var runner = PlayerMovement.instance;
        // Compares the sequence, not just the set, so reordering the cards without changing
        // TurnOrder fails here.
        Assert.Equal(CardContent.TurnOrder, GameManager.instance.cardObjects.Select(c => c.cardData.cardType));

        foreach (var type in Enum.GetValues<CardType>())
        {
            var card = CardContent.Visual(level, type);
            var data = card.cardData;
            Assert.Equal(type, data.cardType);
            // Weapon types come first in the enum, up to and including Launcher, so a new type's
            // place in the enum decides which kind it must be.
            Assert.Equal(type <= CardType.Launcher, data.isWeapon);
            Assert.Equal(0, data.curCardLvl);
            Assert.Equal(GunModels.Levels, data.maxCardLvl);
            // Counts distinct textures, so two levels sharing one picture would come out short.
            Assert.Equal(data.maxCardLvl, data.cardSpr.Select(s => s.Texture).Distinct().Count());
            Assert.False(card.inited);
            Assert.NotNull(card.starObj.Transform.GetChild(0).GameObject.GetComponent<UiImage>());
            Assert.NotNull(card.starObj.Transform.Parent!.GameObject.GetComponent<RowLayout>());
            // Single throws when a type has no matching entry or more than one. The item count may
            // exceed the number of levels but not fall below it, so each level has an item.
            if (data.isWeapon)
                Assert.True(runner.availableGuns.Single(g => g.gunData.cardType == type).gunData.allGunItems.Length >= data.maxCardLvl);
            else
                Assert.True(runner.availableAccessories.Single(a => a.cardType == type).allAccessoryItems.Length >= data.maxCardLvl);
        }
    }

    [Fact]
    public void A_reload_builds_its_cards_with_the_icons_of_the_first_load_and_another_world_paints_its_own()
    {
        static Sprite[] Icons(Level level) => Enum.GetValues<CardType>().SelectMany(t => CardContent.Visual(level, t).cardData.cardSpr).ToArray();
        var world = new World(seed: 5);
        TestLog.FailOnErrors(world);
        var levels = new List<Level>();
        var assets = new LevelAssets();
        // The one LevelAssets is handed to both builds, and the list gains a level per load, which
        // lets the test count loads.
        world.RegisterScene(LevelBuilder.SceneIndex, w => levels.Add(LevelBuilder.Build(w, assets: assets)));
        var host = new HeadlessHost(world);
        host.Load(LevelBuilder.SceneIndex);
        var first = Icons(levels[0]);
        UIManager.instance.Next();
        host.Step(2);
        Assert.Equal(2, levels.Count);
        var second = Icons(levels[1]);
        // The visuals are new objects after the reload; just the textures behind their icons are
        // shared.
        Assert.NotSame(levels[0].CardVisuals[0], levels[1].CardVisuals[0]);
        Assert.Equal(first.Length, second.Length);
        for (int i = 0; i < first.Length; i++) Assert.Same(first[i].Texture, second[i].Texture);

        // This load passes no shared assets, so its textures must be different objects.
        var (_, _, other) = Load();
        Assert.NotSame(first[0].Texture, Icons(other)[0].Texture);
    }

    [Fact]
    public void Icons_are_tiles_with_clear_corners_and_differ_between_every_type_and_level()
    {
        var icons = Enum.GetValues<CardType>()
            .SelectMany(t => Enumerable.Range(0, GunModels.Levels).Select(l => (Name: $"{t} {l}", Tex: CardIcons.Icon(t, l).Texture)))
            .ToList();
        foreach (var (name, tex) in icons)
        {
            Assert.Equal(0f, tex.GetPixel(0, 0).A);
            Assert.Equal(0f, tex.GetPixel(tex.Width - 1, tex.Height - 1).A);
            Assert.Equal(1f, tex.GetPixel(tex.Width / 2, tex.Height / 8).A, 3);
            // the item's dark outline makes up a fair share of the tile: it reads at a glance
            int ink = tex.GetPixels().Count(p => p.A > 0.9f && p.R + p.G + p.B < 0.6f);
            // The dark pixels must exceed a fortieth, or 2.5 percent, of the tile.
            Assert.True(ink > tex.Width * tex.Height / 40, $"{name}: only {ink} dark pixels");
        }
        // The inner index starts past the outer one, so each pair is compared once and no icon
        // with itself.
        for (int i = 0; i < icons.Count; i++)
        for (int j = i + 1; j < icons.Count; j++)
        {
            var a = icons[i].Tex.GetPixels();
            var b = icons[j].Tex.GetPixels();
            // A pixel counts as different when its red, green and blue gaps add up to more than
            // 0.2. Alpha is ignored, and Zip pairs pixels by index.
            int differing = a.Zip(b).Count(p => MathF.Abs(p.First.R - p.Second.R) + MathF.Abs(p.First.G - p.Second.G) + MathF.Abs(p.First.B - p.Second.B) > 0.2f);
            Assert.True(differing > 200, $"{icons[i].Name} and {icons[j].Name} look alike ({differing} pixels differ)");
        }
    }

    [Fact]
    public void The_track_card_template_is_made_once_and_lies_on_the_card_layer_with_a_trigger_and_a_body()
    {
        var (_, _, level) = Load();
        var template = CardContent.Card(level);
        Assert.Same(template, CardContent.Card(level));
        Assert.True(template.IsTemplate);
        Assert.Equal(Layers.Card, template.Layer);
        Assert.Equal(new Vector3(0f, CardContent.TrackHeight, 0f), template.Transform.Position);
        var con = template.GetComponent<CardController>()!;
        Assert.False(con.posSet);
        // Half a card's width is added to the sweep bound, so this limits where the card's edge
        // reaches, not its centre.
        Assert.True(con.boundaryX + CardContent.CardWidth * 0.5f < RunnerContent.BoundaryX + 1f);
        Assert.True(con.sideTrackSpeed > PlayerMovement.instance.verSpeed); // released cards stay ahead of the runner
        Assert.True(template.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.True(template.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void A_card_ahead_of_the_runner_is_filled_by_its_guns_and_lands_on_the_side_lane()
    {
        var (world, host, level) = Load();
        var copy = world.Instantiate(CardContent.Card(level), new Vector3(0f, CardContent.TrackHeight, 22f), Quaternion.Identity);
        var con = copy.GetComponent<CardController>()!;
        con.boundaryX = 0f; // keep it in the runner's path whatever it draws
        host.Step();
        Assert.Equal(CardContent.TurnOrder[0], con.card.cardData.cardType);
        Assert.Equal(CardContent.TurnOrder[0].ToString(), con.card.weaponTxt.Text);

        Assert.True(host.StepUntil(() => con.Released, 30 * 6));
        // Either the first star is partly filled or a level has already been gained; with neither,
        // no hit was counted before the card left.
        Assert.True(con.card.starImg[0].FillAmount > 0f || con.card.cardData.curCardLvl > 0);
        var p = con.Transform.Position;
        Assert.Equal(-6f, p.X, 4);
        Assert.Equal(0.83f, p.Y, 4);
        Assert.True(p.Z > PlayerMovement.instance.Transform.Position.Z);
        host.Step(30);
        // The card must keep gliding after landing: more than 10 units in 30 steps.
        Assert.True(con.Transform.Position.Z - p.Z > 10f);
    }
}
