/*
 * Validates a finished level by walking it breadth-first and collecting broken rules as text
 * instead of stopping at the first. The static entry point makes one Checker per call. That object
 * seeds a queue with the world's objects, then tests the components of each dequeued object and
 * queues its children. The checks also queue templates held in component fields, so a template
 * outside the scene is examined by the same code. Card data is gathered before the walk because
 * gun, accessory and runner checks compare against it. If any problem was recorded, a single
 * exception carries them all.
 */
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>Level content that breaks what the game's components rely on; the message names the object and field.</summary>
public sealed class LevelContentException : Exception
{
    /// <summary>
    /// Puts each problem on its own line, indented by two spaces, below a fixed heading, so one
    /// failed load shows the whole list at once.
    /// </summary>
    public LevelContentException(IReadOnlyList<string> problems)
        : base("Level content is broken:" + Environment.NewLine + "  " + string.Join(Environment.NewLine + "  ", problems))
    {
        // Keeps the list it was given rather than a copy, so the caller must not change that list
        // afterwards.
        Problems = problems;
    }

    /// <summary>
    /// The same entries the message is made of, one string per broken rule, in the order the walk
    /// found them.
    /// </summary>
    public IReadOnlyList<string> Problems { get; }
}

/// <summary>
/// Checks a built level against what its components take for granted (array lengths, pairs,
/// orders, templates on hand), so broken content fails at load with the object and field named
/// instead of an index error somewhere in play. Walks the scene and every template it reaches.
/// </summary>
public static class LevelCheck
{
    /// <summary>
    /// Returns normally only when no problem was recorded. It has to come after the steps that fill
    /// the level, since it reads the manager, the templates and the spawners they leave behind; an
    /// exception here also keeps LevelBuilder.Build from returning the level.
    /// </summary>
    public static void Run(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var problems = new Checker(level).Run();
        if (problems.Count > 0) throw new LevelContentException(problems);
    }

    /// <summary>
    /// Holds the state of one walk. The collections are never cleared, so a second check needs a
    /// new instance.
    /// </summary>
    private sealed class Checker
    {
        private readonly Level level;
        private readonly List<string> problems = new();
        /// <summary>
        /// Objects that were ever queued, not just those already checked. This keeps a template
        /// shared by several components from being reported twice, and ends the walk when objects
        /// refer to each other in a circle.
        /// </summary>
        private readonly HashSet<GameObject> seen = new();
        private readonly Queue<GameObject> queue = new();
        /// <summary>
        /// Data of the manager's card templates only, not of card objects met during the walk. It
        /// must be complete before the first Check: with a partly filled list MaxLevels would come
        /// out too low, and arrays that are too short would pass.
        /// </summary>
        private readonly List<CardData> cards = new();

        public Checker(Level level) => this.level = level;

        public List<string> Run()
        {
            foreach (var go in level.World.AllObjects()) Enqueue(go);
            // Card data first: gun and accessory checks compare against card levels.
            var manager = level.GameManager;
            // Empty entries are passed over here because CheckManager reports them with their
            // index.
            foreach (var card in manager.cardObjects) if (card != null) cards.Add(card.cardData);
            // The queue grows while it is drained, as both the checks and the child loop add to
            // it. It still runs empty, because Enqueue lets each object in once.
            while (queue.Count > 0)
            {
                var go = queue.Dequeue();
                foreach (var c in go.Components) Check(go, c);
                // Children of scene objects may already be queued from the world's list, and are
                // then dropped as seen. For templates reached through a field, this is how their
                // inner parts get checked.
                foreach (var child in go.Transform.Children) Enqueue(child.GameObject);
            }
            return problems;
        }

        private void Enqueue(GameObject? go)
        {
            // The order of the tests matters: Add both asks and records, so it comes last and runs
            // only for a live object. Callers may therefore pass a null template without a test of
            // their own.
            if (go != null && !go.IsDestroyed && seen.Add(go)) queue.Enqueue(go);
        }

        /// <summary>
        /// Uses the component's runtime type, so a derived component is reported under its own
        /// name. An empty card list on an object named Game would read: 'Game'
        /// GameManager.cardObjects: needs at least one card template.
        /// </summary>
        private void Fail(GameObject go, Component c, string field, string problem) =>
            problems.Add($"'{go.Name}' {c.GetType().Name}.{field}: {problem}");

        /// <summary>
        /// Records a failure and carries on, so code after a call cannot assume the condition held
        /// and must guard again before using the value. The problem text is built by the caller
        /// even when the check passes, so its interpolated parts must be readable in both cases.
        /// </summary>
        private void Require(bool ok, GameObject go, Component c, string field, string problem)
        {
            if (!ok) Fail(go, c, field, problem);
        }

        /// <summary>
        /// Picks the rules by component type. A type with no case passes without any test, so a new
        /// component that relies on filled fields, or that holds templates, needs a case here for
        /// its content to be checked and walked.
        /// </summary>
        private void Check(GameObject go, Component c)
        {
            switch (c)
            {
                case GameManager m: CheckManager(go, m); break;
                case PlayerMovement p: CheckRunner(go, p); break;
                case GenericGun g: CheckGun(go, g); break;
                case CardObject card: CheckCard(go, card); break;
                case CardController con:
                    // Nothing is tested on the controller itself; this only makes the card it
                    // shows reachable, so that CheckCard gets to see it.
                    Enqueue(con.card?.GameObject);
                    break;
                case SpawnController s: CheckSpawner(go, s); break;
                case SidePlatform side:
                    // One condition covers two failures, no renderer at all and a renderer with a
                    // single material, and both give the same message.
                    Require(go.GetComponent<MeshRenderer>() is { } r && r.SharedMaterials.Length >= 2, go, side, "MeshRenderer.SharedMaterials",
                        "needs at least two materials (the second one scrolls)");
                    break;
                case Multiplier gate: CheckGate(go, gate); break;
                case BricksObstacle wall:
                    Require(wall.brickCols.Length >= 1, go, wall, nameof(wall.brickCols), "needs at least one colour");
                    Require(go.Transform.Children.Count >= 1, go, wall, "bricks", "the wall has no bricks (children)");
                    // The wall's direct children are its bricks, so any other child placed under
                    // it would have to meet the same two rules. The index in the message is the
                    // child's position.
                    for (int i = 0; i < go.Transform.Children.Count; i++)
                    {
                        var brick = go.Transform.Children[i].GameObject;
                        Require(brick.GetComponent<Rigidbody>() != null, go, wall, $"bricks[{i}].Rigidbody",
                            $"brick '{brick.Name}' has no rigid body (bricks fly when the wall breaks)");
                        Require(brick.GetComponent<MeshRenderer>() != null, go, wall, $"bricks[{i}].MeshRenderer",
                            $"brick '{brick.Name}' has no mesh renderer (each brick takes a colour)");
                    }
                    break;
                case CrateBox crate:
                    Require(crate.cardCon != null, go, crate, nameof(crate.cardCon), "no card template");
                    Require(crate.maxHealth > 0f, go, crate, nameof(crate.maxHealth), $"must be above 0, is {crate.maxHealth}");
                    // TrueForAll is true for an empty array, so the length has to be tested
                    // separately.
                    Require(crate.cardObject.Length >= 1 && Array.TrueForAll(crate.cardObject, c => c != null), go, crate, nameof(crate.cardObject),
                        "needs at least one card to release");
                    Enqueue(crate.cardCon?.GameObject);
                    break;
                case StickEnemy enemy:
                    Require(enemy.gun != null, go, enemy, nameof(enemy.gun), "no gun model");
                    Require(go.GetComponent<Animator>() != null, go, enemy, "Animator", "no animator on the enemy (it plays its hit and death)");
                    // The mesh may sit anywhere below the enemy and may be switched off, while the
                    // animator must be on the enemy object itself.
                    Require(go.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true) != null, go, enemy, "SkinnedMeshRenderer",
                        "no skinned mesh under the enemy (it flashes under fire)");
                    break;
                case ChainSaw saw:
                    Require(saw.blade != null, go, saw, nameof(saw.blade), "no blade");
                    break;
                case CraftingZone zone: CheckZone(go, zone); break;
                case CardCollector collector:
                    Require(collector.craftingZone != null, go, collector, nameof(collector.craftingZone), "no crafting zone");
                    break;
                case EndArea end: CheckEnd(go, end); break;
                case Rock rock:
                    Require(rock.rockTxt != null, go, rock, nameof(rock.rockTxt), "no strength label");
                    Require(rock.cashNoteObj != null, go, rock, nameof(rock.cashNoteObj), "no cash note template");
                    Enqueue(rock.cashNoteObj?.GameObject);
                    break;
                case ParticleSpawner fx: CheckEffects(go, fx); break;
                case UIManager ui:
                    Require(ui.successGroup != null, go, ui, nameof(ui.successGroup), "no success panel");
                    Require(ui.failGroup != null, go, ui, nameof(ui.failGroup), "no failure panel");
                    break;
            }
        }

        private void CheckManager(GameObject go, GameManager m)
        {
            Require(m.cardObjects.Length >= 1, go, m, nameof(m.cardObjects), "needs at least one card template");
            for (int i = 0; i < m.cardObjects.Length; i++)
            {
                if (m.cardObjects[i] == null) Fail(go, m, $"{nameof(m.cardObjects)}[{i}]", "is empty");
                else Enqueue(m.cardObjects[i].GameObject);
            }
            // Starts and ends are pairs by index. More ends than starts are accepted; a start
            // without an end is not.
            Require(m.skipEndZ.Length >= m.skipStartZ.Length, go, m, nameof(m.skipEndZ),
                $"has {m.skipEndZ.Length} entries for {m.skipStartZ.Length} in {nameof(m.skipStartZ)}");
            // The shorter length bounds the loop because a mismatch above was only recorded. With
            // three starts and two ends, the mismatch is one problem and pairs 0 and 1 are still
            // compared. Equal start and end fail too, since the skipped stretch would be empty.
            for (int i = 0; i < Math.Min(m.skipStartZ.Length, m.skipEndZ.Length); i++)
                Require(m.skipStartZ[i] < m.skipEndZ[i], go, m, $"{nameof(m.skipStartZ)}[{i}]",
                    $"start {m.skipStartZ[i]} is not below its end {m.skipEndZ[i]}");
            Require(m.gameState == GameState.Playing, go, m, nameof(m.gameState), $"must start as Playing, is {m.gameState}");
            Require(m.popCurve != null, go, m, nameof(m.popCurve), "no curve");
            Require(m.playerCam != null, go, m, nameof(m.playerCam), "no runner camera");
            Require(m.cashTxt != null, go, m, nameof(m.cashTxt), "no cash label");
        }

        private void CheckRunner(GameObject go, PlayerMovement p)
        {
            Require(p.horSpeed > 0f, go, p, nameof(p.horSpeed), $"must be above 0, is {p.horSpeed}");
            Require(p.verSpeed > 0f, go, p, nameof(p.verSpeed), $"must be above 0, is {p.verSpeed}");
            Require(p.touchDeltaX > 0f, go, p, nameof(p.touchDeltaX), $"must be above 0, is {p.touchDeltaX}");
            Require(p.boundaryX >= 0f, go, p, nameof(p.boundaryX), $"must not be negative, is {p.boundaryX}");
            var b = p.bulletData;
            if (b == null) Fail(go, p, nameof(p.bulletData), "missing");
            else
            {
                Require(b.minSpeed > 0f, go, p, "bulletData.minSpeed", $"must be above 0 (a fire rate of 0 never fires), is {b.minSpeed}");
                Require(b.minSpeed <= b.maxSpeed, go, p, "bulletData.maxSpeed", $"{b.maxSpeed} is below minSpeed {b.minSpeed}");
                // Testing the lower bound against 0 and the upper against the lower also keeps the
                // upper from being negative. Equal bounds are allowed.
                Require(b.minRange >= 0f && b.minRange <= b.maxRange, go, p, "bulletData.maxRange", $"range bounds {b.minRange}..{b.maxRange} are not ordered and not negative");
                Require(b.range >= 0f, go, p, "bulletData.range", $"must not be negative, is {b.range}");
                Require(b.moveSpeed > 0f, go, p, "bulletData.moveSpeed", $"must be above 0, is {b.moveSpeed}");
            }
            Require(p.bulletObj != null && p.bulletObj.GetComponent<Bullet>() != null, go, p, nameof(p.bulletObj), "needs a bullet template with a Bullet");
            Require(p.bulletContainer != null, go, p, nameof(p.bulletContainer), "no bullet container");
            // The bullet is a template held in a field, so it is queued here in case the world's
            // list does not contain it; a null one has been reported above and is ignored.
            Enqueue(p.bulletObj);

            Require(p.availableGuns.Count >= 1, go, p, nameof(p.availableGuns), "needs at least one gun template");
            for (int i = 0; i < p.availableGuns.Count; i++)
            {
                if (p.availableGuns[i] == null) Fail(go, p, $"{nameof(p.availableGuns)}[{i}]", "is empty");
                else Enqueue(p.availableGuns[i].GameObject);
            }
            // Goes from cards to guns: a card type the player can be given must have something to
            // equip. Distinct gives one report per type, however many cards share it. Empty gun
            // entries, already reported above, simply match nothing.
            foreach (var type in cards.Where(c => c.isWeapon).Select(c => c.cardType).Distinct())
                Require(p.availableGuns.Exists(g => g?.gunData?.cardType == type), go, p, nameof(p.availableGuns),
                    $"no gun template for the weapon card type {type}");

            for (int i = 0; i < p.availableAccessories.Count; i++)
                CheckAccessory(go, p, i, p.availableAccessories[i]);
            foreach (var type in cards.Where(c => !c.isWeapon).Select(c => c.cardType).Distinct())
                Require(p.availableAccessories.Exists(a => a?.cardType == type), go, p, nameof(p.availableAccessories),
                    $"no AccessoryData for the accessory card type {type}");
        }

        /// <summary>
        /// Checks one accessory record. Each item's place in the array stands for its level, so
        /// length, type and index must all agree with the cards.
        /// </summary>
        private void CheckAccessory(GameObject go, PlayerMovement p, int i, AccessoryData? data)
        {
            string field = $"{nameof(p.availableAccessories)}[{i}]";
            if (data == null) { Fail(go, p, field, "is empty"); return; }
            Require(data.cardType is CardType.Mag or CardType.Scope, go, p, field + ".cardType", $"must be Mag or Scope, is {data.cardType}");
            // Gives 0 when no accessory card has this type, which is why the length rule raises it
            // to 1: even an unused record must hold one item. With cards of up to 3 levels, three
            // items are needed.
            int needed = MaxLevels(data.cardType, weapon: false);
            Require(data.allAccessoryItems.Length >= Math.Max(1, needed), go, p, field + ".allAccessoryItems",
                $"has {data.allAccessoryItems.Length} items for cards of {Math.Max(1, needed)} levels");
            // Runs over the whole array, not just the needed part, so surplus items must be valid
            // as well.
            for (int k = 0; k < data.allAccessoryItems.Length; k++)
            {
                var item = data.allAccessoryItems[k];
                string at = $"{field}.allAccessoryItems[{k}]";
                if (item == null) { Fail(go, p, at, "is empty"); continue; }
                Require(item.cardType == data.cardType, go, p, at + ".cardType", $"is {item.cardType}, its data is {data.cardType}");
                Require(item.lvlInd == k, go, p, at + ".lvlInd", $"is {item.lvlInd}, must equal its index {k}");
                Enqueue(item.GameObject);
            }
        }

        /// <summary>
        /// Highest maxCardLvl among the cards of this type and kind, or 0 when there is none;
        /// callers raise that to at least 1. Two matching cards with 2 and 4 levels give 4, so the
        /// models must cover the longer one.
        /// </summary>
        private int MaxLevels(CardType type, bool weapon)
        {
            int levels = 0;
            foreach (var c in cards)
                if (c.cardType == type && c.isWeapon == weapon) levels = Math.Max(levels, c.maxCardLvl);
            return levels;
        }

        private void CheckGun(GameObject go, GenericGun g)
        {
            if (g.gunData == null) { Fail(go, g, nameof(g.gunData), "missing"); return; }
            var items = g.gunData.allGunItems;
            // A gun without a matching weapon card still needs one model.
            int needed = Math.Max(1, MaxLevels(g.gunData.cardType, weapon: true));
            Require(items.Length >= needed, go, g, "gunData.allGunItems", $"has {items.Length} models for {g.gunData.cardType} cards of {needed} levels");
            for (int k = 0; k < items.Length; k++)
            {
                if (items[k] == null) { Fail(go, g, $"gunData.allGunItems[{k}]", "is empty"); continue; }
                // Looks at the model's root only; a renderer on a child does not satisfy this.
                Require(items[k].GameObject.GetComponent<MeshRenderer>() != null, go, g, $"gunData.allGunItems[{k}]",
                    $"model '{items[k].GameObject.Name}' has no mesh renderer on its root");
                Enqueue(items[k].GameObject);
            }
        }

        private void CheckCard(GameObject go, CardObject card)
        {
            var d = card.cardData;
            if (d == null) { Fail(go, card, nameof(card.cardData), "missing"); return; }
            Require(d.maxCardLvl >= 1, go, card, "cardData.maxCardLvl", $"must be at least 1, is {d.maxCardLvl}");
            Require(d.cardSpr.Length >= d.maxCardLvl, go, card, "cardData.cardSpr", $"has {d.cardSpr.Length} sprites for {d.maxCardLvl} levels");
            for (int i = 0; i < d.cardSpr.Length; i++)
                Require(d.cardSpr[i] != null, go, card, $"cardData.cardSpr[{i}]", "is empty");
            // Levels count from 0, so a maximum of 4 accepts 0 to 3. Raising the maximum to 1 lets
            // level 0 pass when the maximum itself is 0, so that mistake is reported once, by the
            // check above, and not a second time here.
            Require(d.curCardLvl >= 0 && d.curCardLvl < Math.Max(1, d.maxCardLvl), go, card, "cardData.curCardLvl", $"{d.curCardLvl} is outside 0..{d.maxCardLvl - 1}");
            // The tests run left to right and stop at the first failure, so the child count is
            // known to be at least 1 before GetChild(0) is called. The parent is required because
            // the star belongs to a row.
            Require(card.starObj != null && card.starObj.Transform.Parent != null && card.starObj.Transform.Children.Count >= 1
                    && card.starObj.Transform.GetChild(0).GameObject.GetComponent<UiImage>() != null,
                go, card, nameof(card.starObj), "needs a star in a row, its first child carrying the fill image");
            Require(card.itemIcon != null, go, card, nameof(card.itemIcon), "no icon renderer");
            Require(card.weaponTxt != null, go, card, nameof(card.weaponTxt), "no caption label");
        }

        /// <summary>
        /// The two kinds of spawner use different fields, and only the fields of the kind chosen by
        /// isObstacle are looked at. Templates of either kind are queued, which is how gates, walls
        /// and crates held only by a spawner get checked.
        /// </summary>
        private void CheckSpawner(GameObject go, SpawnController s)
        {
            if (s.isObstacle)
            {
                Require(s.obsContainer.Length >= 1 && Array.TrueForAll(s.obsContainer, t => t != null), go, s, nameof(s.obsContainer), "needs at least one layout");
                Require(s.obsList.Count >= 2, go, s, nameof(s.obsList), $"needs at least two obstacle groups, has {s.obsList.Count}");
                for (int i = 0; i < s.obsList.Count; i++)
                {
                    var group = s.obsList[i];
                    // A missing or empty group is reported and left, so the checks of its parent
                    // and templates below can use it freely. The remaining groups are still
                    // examined.
                    if (group == null || group.obsList.Count == 0) { Fail(go, s, $"{nameof(s.obsList)}[{i}].obsList", "needs at least one template"); continue; }
                    Require(group.obsParents != null, go, s, $"{nameof(s.obsList)}[{i}].obsParents", "no parent for the group's copies");
                    for (int k = 0; k < group.obsList.Count; k++)
                    {
                        if (group.obsList[k] == null) Fail(go, s, $"{nameof(s.obsList)}[{i}].obsList[{k}]", "is empty");
                        else Enqueue(group.obsList[k]);
                    }
                }
            }
            else
            {
                Require(s.spawnItem.Length >= 1, go, s, nameof(s.spawnItem), "needs at least one template");
                for (int i = 0; i < s.spawnItem.Length; i++)
                {
                    if (s.spawnItem[i] == null) { Fail(go, s, $"{nameof(s.spawnItem)}[{i}]", "is empty"); continue; }
                    Require(s.spawnItem[i].GetComponent<MeshRenderer>() != null, go, s, $"{nameof(s.spawnItem)}[{i}]",
                        $"template '{s.spawnItem[i].Name}' has no mesh renderer on its root (its bounds give the item's length)");
                    Enqueue(s.spawnItem[i]);
                }
            }
        }

        private void CheckGate(GameObject go, Multiplier gate)
        {
            Require(gate.mulCols.Length >= 2, go, gate, nameof(gate.mulCols), $"needs two colours (negative, not negative), has {gate.mulCols.Length}");
            Require(gate.mulMesh.Length >= 2 && Array.TrueForAll(gate.mulMesh, r => r != null), go, gate, nameof(gate.mulMesh),
                $"needs the header and value boards, has {gate.mulMesh.Length}");
            Require(gate.headerTxt != null, go, gate, nameof(gate.headerTxt), "no header label");
            Require(gate.mulTxt != null, go, gate, nameof(gate.mulTxt), "no value label");
            Require(gate.minRate <= gate.maxRate, go, gate, nameof(gate.maxRate), $"{gate.maxRate} is below minRate {gate.minRate}");
            // These materials live on the manager but are tested per gate, so a level without
            // gates may leave them out, and a missing one is reported for each gate examined.
            var m = level.GameManager;
            Require(m.mulMat != null && m.mulHeaderMat != null, go, gate, "GameManager.mulMat", "the gates' board materials are missing");
        }

        private void CheckZone(GameObject go, CraftingZone zone)
        {
            Require(zone.totalSlots >= 1, go, zone, nameof(zone.totalSlots), $"must be at least 1, is {zone.totalSlots}");
            Require(zone.freeCards != null && zone.freeCards.GetComponent<FreeCard>() != null, go, zone, nameof(zone.freeCards), "needs a free-slot template with a FreeCard");
            Require(zone.craftCam != null && zone.craftCam.GetComponent<Camera>() != null, go, zone, nameof(zone.craftCam), "needs a camera object");
            // Inactive children count, so the crafting interface may be hidden when the level is
            // built.
            Require(zone.canvas != null && zone.canvas.GetComponentInChildren<UiButton>(includeInactive: true) != null, go, zone, nameof(zone.canvas), "needs the crafting interface with its finish button");
            Enqueue(zone.freeCards);
        }

        private void CheckEnd(GameObject go, EndArea end)
        {
            Require(end.rockObj != null && end.rockObj.GetComponent<Rock>() != null, go, end, nameof(end.rockObj), "needs a rock template with a Rock");
            Require(end.platformSpawner != null, go, end, nameof(end.platformSpawner), "no floor spawner to follow");
            Require(end.rockContainer != null, go, end, nameof(end.rockContainer), "no rock container");
            Require(end.chestboxCols >= 1, go, end, nameof(end.chestboxCols), $"must be at least 1, is {end.chestboxCols}");
            // Leads on to the Rock case, which in turn queues the cash note, so both templates are
            // checked although only the end area is in hand here.
            Enqueue(end.rockObj);
        }

        private void CheckEffects(GameObject go, ParticleSpawner fx)
        {
            foreach (var type in Enum.GetValues<ParticleTypes>())
            {
                // Goes from the enum to the records, so adding a particle type without a record
                // fails the load. The first record of a type is the one tested and queued; empty
                // entries are skipped, and the index in later messages is the record's place in
                // the array.
                int i = Array.FindIndex(fx.parContainer, r => r != null && r.parType == type);
                if (i < 0) { Fail(go, fx, nameof(fx.parContainer), $"no record for {type}"); continue; }
                var record = fx.parContainer[i];
                Require(record.parFX != null && record.parFX.GetComponent<ParticleSystem>() != null, go, fx, $"{nameof(fx.parContainer)}[{i}].parFX",
                    $"the {type} template needs a particle system on its root");
                Enqueue(record.parFX);
            }
        }
    }
}
