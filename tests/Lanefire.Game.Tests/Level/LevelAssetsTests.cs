/*
 * Compares card icons painted together by PaintCardIcons with those a second LevelAssets makes one
 * at a time on request, then checks that a level built from prepared assets uses those very
 * sprites. Each test has its own LevelAssets, so no picture is shared between the two ways of
 * painting.
 */
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Game.Tests.LevelContent;

/// <summary>The level's pictures painted all at once, on several threads, against painting them one by one.</summary>
public sealed class LevelAssetsTests
{
    [Fact]
    public void IconsPaintedAtOnceAreTheOnesPaintedOneByOne()
    {
        var atOnce = new LevelAssets();
        atOnce.PaintCardIcons();
        var oneByOne = new LevelAssets();

        foreach (var type in Enum.GetValues<CardType>())
            for (int level = 0; level < GunModels.Levels; level++)
            {
                // Name and pixels are both compared, so an icon stored under the wrong type or
                // level fails even if it is well painted.
                var a = atOnce.CardIcon(type, level).Texture;
                var b = oneByOne.CardIcon(type, level).Texture;
                Assert.Equal(b.Name, a.Name);
                Assert.True(b.PixelSpan.SequenceEqual(a.PixelSpan), $"{type} level {level + 1} differs");
            }
        Assert.True(oneByOne.EmptyStar.Texture.PixelSpan.SequenceEqual(atOnce.EmptyStar.Texture.PixelSpan));
        Assert.True(oneByOne.FullStar.Texture.PixelSpan.SequenceEqual(atOnce.FullStar.Texture.PixelSpan));
    }

    [Fact]
    public void ALevelBuiltAfterPaintingUsesThosePicturesAndPaintsNoMore()
    {
        var assets = new LevelAssets();
        assets.PaintCardIcons();
        // The list is collected before the level is built, so a sprite painted during the build
        // would not be found in it.
        var painted = Enum.GetValues<CardType>().SelectMany(t => Enumerable.Range(0, GunModels.Levels).Select(l => assets.CardIcon(t, l))).ToList();
        var world = new World(seed: 1);
        Level? level = null;
        world.RegisterScene(LevelBuilder.SceneIndex, w => level = LevelBuilder.Build(w, assets: assets));
        world.LoadSceneNow(LevelBuilder.SceneIndex);

        Assert.NotNull(level);
        Assert.Equal(Enum.GetValues<CardType>().Length, level.CardVisuals.Length);
        foreach (var card in level.CardVisuals)
            Assert.All(card.cardData.cardSpr, sprite => Assert.Contains(sprite, painted));
    }
}
