/*
 * Builds the real level, damages one thing in it and checks that LevelCheck.Run reports the right
 * object and field. Breaks maps a case name to a function that does the damage and returns what
 * the message must name; BreakCases hands those names to the theory. Each case builds its own
 * level, because the damage is done to the live objects. The intact level is checked too, both
 * when new and after some play, so the check cannot pass by rejecting everything.
 */
using Lanefire.Engine;

namespace Lanefire.Game.Tests.LevelContent;

/// <summary>The level-content check: the real level passes, and each broken invariant is named.</summary>
[Collection(SceneCollection.Name)]
public class LevelCheckTests
{
    private static Level Build()
    {
        var world = new World(seed: 3);
        TestLog.FailOnErrors(world);
        // Filled in by the scene callback, which LoadSceneNow runs before it returns, so the null
        // is never handed to a caller.
        Level level = null!;
        world.RegisterScene(LevelBuilder.SceneIndex, w => level = LevelBuilder.Build(w));
        world.LoadSceneNow(LevelBuilder.SceneIndex);
        return level;
    }

    [Fact]
    public void The_real_level_passes_when_built_and_after_a_stretch_of_play()
    {
        var level = Build();
        LevelCheck.Run(level);

        var host = new HeadlessHost(level.World);
        // This is 600 steps, or twenty seconds of play, so the check also sees the level after its
        // spawners have been at work.
        host.Step(30 * 20);
        LevelCheck.Run(level);
    }

    /// <summary>
    /// Takes the first gate template of the first group and throws if there is none, so a case
    /// cannot go on without a gate to break.
    /// </summary>
    private static GameObject Gate(Level l) => l.GateSpawner.obsList[0].obsList.First(g => g.GetComponent<Multiplier>() != null);

    /// <summary>The first template of the level's obstacle groups that carries a <typeparamref name="T"/>.</summary>
    private static GameObject Template<T>(Level l) where T : class =>
        l.ObstacleSpawnerBefore.obsList.SelectMany(g => g.obsList).First(g => g.GetComponent<T>() != null);

    /// <summary>A stick enemy template added to a group, lacking what the test leaves out.</summary>
    private static GameObject BareEnemy(Level l, bool withAnimator, bool withSkin)
    {
        var go = l.World.CreateTemplate("Bare enemy");
        var enemy = go.AddComponent<StickEnemy>();
        // The gun is given in both cases, so the missing animator or skin is what the check has to
        // report.
        enemy.gun = l.World.CreateTemplate("Enemy gun");
        if (withAnimator) go.AddComponent<Animator>();
        if (withSkin)
        {
            var skin = l.World.CreateTemplate("Skin");
            skin.AddComponent<SkinnedMeshRenderer>();
            // The skin hangs on a child, so the enemy itself carries no skinned mesh and the check
            // has to look below it.
            skin.Transform.SetParent(go.Transform, false);
        }
        // The enemy must join a group the level uses, or the check would not come across it.
        l.ObstacleSpawnerBefore.obsList[0].obsList.Add(go);
        return go;
    }

    private static AccessoryData Accessory(Level l, CardType type) => l.Runner.availableAccessories.First(a => a.cardType == type);

    /// <summary>case → (break the level and return the object the message must name, the field it must name).</summary>
    private static readonly Dictionary<string, Func<Level, (GameObject Named, string Field)>> Breaks = new()
    {
        ["card sprites fewer than levels"] = l =>
        {
            var card = l.GameManager.cardObjects[0];
            // One sprite too few: with a maxCardLvl of 3 the slice keeps two.
            card.cardData.cardSpr = card.cardData.cardSpr[..(card.cardData.maxCardLvl - 1)];
            return (card.GameObject, "CardObject.cardData.cardSpr");
        },
        ["a card sprite missing"] = l =>
        {
            var card = l.GameManager.cardObjects[^1];
            // The array keeps its length, so only a look at the single elements can find the gap,
            // and the message must give its index.
            card.cardData.cardSpr[1] = null!;
            return (card.GameObject, "CardObject.cardData.cardSpr[1]");
        },
        ["card star without its fill image"] = l =>
        {
            var card = l.GameManager.cardObjects[0];
            // The star is still set, but to the card's own icon, so a plain null test would not
            // catch it.
            card.starObj = card.itemIcon.GameObject;
            return (card.GameObject, "CardObject.starObj");
        },
        ["no card templates"] = l =>
        {
            l.GameManager.cardObjects = Array.Empty<CardObject>();
            return (l.GameManager.GameObject, "GameManager.cardObjects");
        },
        ["gun models fewer than card levels"] = l =>
        {
            // The second gun is broken and not the first, so a check that stopped after the first
            // template would miss it.
            var gun = l.Runner.availableGuns[1];
            gun.gunData.allGunItems = gun.gunData.allGunItems[..1];
            return (gun.GameObject, "GenericGun.gunData.allGunItems");
        },
        ["no gun template for a weapon card type"] = l =>
        {
            // The type comes from a weapon card in the level, so removing its guns surely leaves a
            // card that no gun answers to.
            var type = l.GameManager.cardObjects.First(c => c.cardData.isWeapon).cardData.cardType;
            l.Runner.availableGuns.RemoveAll(g => g.gunData.cardType == type);
            return (l.Runner.GameObject, "PlayerMovement.availableGuns");
        },
        ["no gun templates at all"] = l =>
        {
            l.Runner.availableGuns.Clear();
            return (l.Runner.GameObject, "PlayerMovement.availableGuns");
        },
        ["no AccessoryData for an accessory card type"] = l =>
        {
            l.Runner.availableAccessories.RemoveAll(a => a.cardType == CardType.Scope);
            return (l.Runner.GameObject, "PlayerMovement.availableAccessories");
        },
        ["accessory items fewer than card levels"] = l =>
        {
            // The expected field starts with a dot, so the test fixes the member's name but not
            // how the message writes the way to the accessory.
            var data = Accessory(l, CardType.Mag);
            data.allAccessoryItems = data.allAccessoryItems[..1];
            return (l.Runner.GameObject, ".allAccessoryItems");
        },
        ["accessory item level not its index"] = l =>
        {
            // The item at index 1 now claims level 0, while the number of items stays right.
            Accessory(l, CardType.Scope).allAccessoryItems[1].lvlInd = 0;
            return (l.Runner.GameObject, ".allAccessoryItems[1].lvlInd");
        },
        ["accessory item of another type"] = l =>
        {
            Accessory(l, CardType.Mag).allAccessoryItems[0].cardType = CardType.Scope;
            return (l.Runner.GameObject, ".allAccessoryItems[0].cardType");
        },
        ["one obstacle group"] = l =>
        {
            var s = l.ObstacleSpawnerBefore;
            // Keeps the first group alone: with four groups it removes three, starting at index 1.
            s.obsList.RemoveRange(1, s.obsList.Count - 1);
            return (s.GameObject, "SpawnController.obsList");
        },
        ["an empty obstacle group"] = l =>
        {
            var s = l.ObstacleSpawnerAfter;
            // The group itself stays in the list, so the number of groups is still right and only
            // its contents are missing.
            s.obsList[1].obsList.Clear();
            return (s.GameObject, "SpawnController.obsList[1].obsList");
        },
        ["no obstacle layout"] = l =>
        {
            var s = l.GateSpawner;
            s.obsContainer = Array.Empty<Transform>();
            return (s.GameObject, "SpawnController.obsContainer");
        },
        ["no floor piece template"] = l =>
        {
            var s = l.PlatformSpawner;
            s.spawnItem = Array.Empty<GameObject>();
            return (s.GameObject, "SpawnController.spawnItem");
        },
        ["skip ends fewer than starts"] = l =>
        {
            // The starts are left as they are, so the two arrays no longer pair up.
            l.GameManager.skipEndZ = Array.Empty<float>();
            return (l.GameManager.GameObject, "GameManager.skipEndZ");
        },
        ["skip zone ending before it starts"] = l =>
        {
            var m = l.GameManager;
            // The end lies one unit before the first start, for example 49 for a start at 50. The
            // message is expected to name the start and not the end that was changed.
            m.skipEndZ = new[] { m.skipStartZ[0] - 1f };
            return (m.GameObject, "GameManager.skipStartZ[0]");
        },
        ["run state not Playing"] = l =>
        {
            l.GameManager.gameState = GameState.Failed;
            return (l.GameManager.GameObject, "GameManager.gameState");
        },
        ["one gate colour"] = l =>
        {
            var gate = Gate(l);
            gate.GetComponent<Multiplier>()!.mulCols = new[] { Color.White };
            return (gate, "Multiplier.mulCols");
        },
        ["one gate board"] = l =>
        {
            var gate = Gate(l);
            var m = gate.GetComponent<Multiplier>()!;
            // Only the boards are cut down and the colours stay, so this case and the one before
            // test the two arrays apart.
            m.mulMesh = m.mulMesh[..1];
            return (gate, "Multiplier.mulMesh");
        },
        ["no crafting slots"] = l =>
        {
            l.CraftingZone!.totalSlots = 0;
            return (l.CraftingZone.GameObject, "CraftingZone.totalSlots");
        },
        ["runner standing still"] = l =>
        {
            l.Runner.verSpeed = 0f;
            return (l.Runner.GameObject, "PlayerMovement.verSpeed");
        },
        ["fire rate floor of 0"] = l =>
        {
            l.Runner.bulletData.minSpeed = 0f;
            return (l.Runner.GameObject, "PlayerMovement.bulletData.minSpeed");
        },
        ["range bounds crossed"] = l =>
        {
            // The upper bound is derived from the lower one, so it is smaller whatever the level's
            // figures are.
            l.Runner.bulletData.maxRange = l.Runner.bulletData.minRange - 1f;
            return (l.Runner.GameObject, "PlayerMovement.bulletData.maxRange");
        },
        ["side strip with one material"] = l =>
        {
            // Searches the floor templates with their children, inactive ones included, for the
            // first side strip. The object returned is the strip's own and not the floor piece, as
            // that is the name the message must carry.
            var side = l.Spawners.SelectMany(s => s.spawnItem).Select(g => g.GetComponentInChildren<SidePlatform>(includeInactive: true)).First(p => p != null)!.GameObject;
            var r = side.GetComponent<MeshRenderer>()!;
            r.SharedMaterials = r.SharedMaterials[..1];
            return (side, "SidePlatform.MeshRenderer.SharedMaterials");
        },
        ["an effect type without a record"] = l =>
        {
            var fx = l.Effects;
            // The records of the other types stay, so a check that only looks for an empty array
            // would not notice.
            fx.parContainer = fx.parContainer.Where(r => r.parType != ParticleTypes.WoodFX).ToArray();
            return (fx.GameObject, "ParticleSpawner.parContainer");
        },
        ["a crate with no cards to release"] = l =>
        {
            var crate = Template<CrateBox>(l);
            crate.GetComponent<CrateBox>()!.cardObject = Array.Empty<CardObject>();
            return (crate, "CrateBox.cardObject");
        },
        ["a brick without a rigid body"] = l =>
        {
            var wall = Template<BricksObstacle>(l);
            var brick = l.World.CreateTemplate("Loose brick");
            // The brick has a mesh but no body, so exactly one of its two needed parts is missing.
            brick.AddComponent<MeshRenderer>();
            brick.Transform.SetParent(wall.Transform, false);
            // The new brick is the last child, so its index is the count less one: with five
            // children the message must say bricks[4].
            return (wall, $"BricksObstacle.bricks[{wall.Transform.Children.Count - 1}].Rigidbody");
        },
        ["a brick without a mesh"] = l =>
        {
            var wall = Template<BricksObstacle>(l);
            var brick = l.World.CreateTemplate("Bare brick");
            // The reverse of the case above: the body is there and the mesh is missing.
            brick.AddComponent<Rigidbody>();
            brick.Transform.SetParent(wall.Transform, false);
            return (wall, $"BricksObstacle.bricks[{wall.Transform.Children.Count - 1}].MeshRenderer");
        },
        ["an enemy without its animator"] = l => (BareEnemy(l, withAnimator: false, withSkin: true), "StickEnemy.Animator"),
        ["an enemy without its skinned mesh"] = l => (BareEnemy(l, withAnimator: true, withSkin: false), "StickEnemy.SkinnedMeshRenderer"),
        ["an obstacle group without its parent"] = l =>
        {
            var s = l.ObstacleSpawnerBefore;
            s.obsList[0].obsParents = null!;
            return (s.GameObject, "SpawnController.obsList[0].obsParents");
        },
        ["rock without a cash note"] = l =>
        {
            // The rock is a template that the end area holds and not a placed object, so the check
            // has to follow that reference to find the fault.
            var rock = l.EndArea!.rockObj;
            rock.GetComponent<Rock>()!.cashNoteObj = null!;
            return (rock, "Rock.cashNoteObj");
        },
    };

    /// <summary>
    /// Only the names are handed to the theory, so each case is listed under readable text and its
    /// function is looked up when the test runs.
    /// </summary>
    public static TheoryData<string> BreakCases()
    {
        var data = new TheoryData<string>();
        foreach (var name in Breaks.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(BreakCases))]
    public void A_broken_invariant_fails_naming_the_object_and_field(string name)
    {
        // A new level for each case keeps one case's damage from showing up in the next.
        var level = Build();
        // The damage is done here, before the check, and the expected index or name is worked out
        // from the level as it then stands.
        var (named, field) = Breaks[name](level);

        var e = Assert.Throws<LevelContentException>(() => LevelCheck.Run(level));

        // One and the same problem must hold both the object and the field. The closing quote and
        // the space make the whole name match, so 'Rock' is not satisfied by 'Rock 2'.
        Assert.Contains(e.Problems, p => p.StartsWith($"'{named.Name}' ", StringComparison.Ordinal) && p.Contains(field, StringComparison.Ordinal));
        // The exception's own text must carry the field too, so a reader of the log sees it
        // without opening the list of problems.
        Assert.Contains(field, e.Message);
    }

}
