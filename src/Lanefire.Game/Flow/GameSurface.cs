using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// The game as a host sees it: the desktop program and the benchmarks read the run and ask things
/// of it here and nowhere else, so the components behind it can change freely. Every question is
/// about one world: a singleton left over from another world (or none, as in the check scene)
/// answers as "no run".
/// </summary>
public static class GameSurface
{
    // ----- the run -----

    /// <summary>The state of the world's run, or null where no run is loaded.</summary>
    public static GameState? State(World world) => Manager(world)?.gameState;

    /// <summary>The run is being played: neither over nor gone.</summary>
    public static bool RunGoingOn(World world) => State(world) == GameState.Playing;

    /// <summary>The run has ended in failure or success.</summary>
    public static bool RunEnded(World world) => State(world) is GameState.Failed or GameState.Completed;

    /// <summary>The run's figures as they stand; zeros where the world holds no run.</summary>
    public static RunFigures Figures(World world)
    {
        var manager = Manager(world);
        var runner = Live(PlayerMovement.instance, world);
        var wall = Live(EndArea.instance, world);
        var guns = runner?.LineupGuns ?? [];
        var levels = new int[guns.Count];
        for (int i = 0; i < levels.Length; i++) levels[i] = guns[i].GunLevel;
        return new RunFigures(
            manager?.gameState,
            manager?.CashValue ?? 0,
            levels,
            manager?.Stats ?? new RunStats(),
            wall?.chestboxCols ?? 0,
            wall?.LayersBroken ?? 0,
            runner?.bulletData.curSpeed ?? 0f,
            runner?.bulletData.range ?? 0f,
            manager?.levelNumber ?? 0);
    }

    /// <summary>
    /// The run's level number and upgrade levels, and the bank of the career it banks into
    /// (after the run's cash went in, once it has ended); level 1, nothing banked, where no run is loaded.
    /// </summary>
    public static (int Level, double Bank, UpgradeLevels Upgrades) Career(World world) =>
        Manager(world) is { } m ? (m.levelNumber, m.career?.Bank ?? 0, m.upgrades) : (1, 0, UpgradeLevels.None);

    /// <summary>
    /// The first layer of the end wall with a rock standing across <paramref name="x"/>, read off
    /// the rocks themselves (the layers built where none stands there; 0 without a wall).
    /// </summary>
    public static int WallLayerStandingAt(World world, float x)
    {
        if (Live(EndArea.instance, world) is not { } wall) return 0;
        for (int layer = 0; layer < wall.LayersBuilt; layer++)
            for (int c = 0; c < 3; c++)
            {
                var rock = wall.Rocks[layer * 3 + c];
                if (!rock.GameObject.ActiveSelf) continue;
                var b = rock.GetComponent<Collider>()!.WorldBounds;
                if (x >= b.Min.X && x < b.Max.X) return layer;
            }
        return wall.LayersBuilt;
    }

    /// <summary>
    /// True once after the game's on-screen pause key was clicked (the host pauses); false where
    /// no run is loaded. Nothing in the game itself reads the click.
    /// </summary>
    public static bool TakePauseAsk(World world) => Manager(world)?.TakePauseAsk() ?? false;

    /// <summary>Where the runner is and what it does; null where the world has none.</summary>
    public static RunnerFacts? Runner(World world) =>
        Live(PlayerMovement.instance, world) is { } runner
            ? new RunnerFacts(runner.Transform.Position, runner.IsCrafting, runner.LineupGuns.Count)
            : null;

    /// <summary>
    /// The runner's tree and the camera that follows it (null where there is none): what a host
    /// draws ahead of the steps so that the player's own moves show at once.
    /// </summary>
    public static (Transform? Player, Transform? Camera) PlayerObjects(World world)
    {
        if (Live(PlayerMovement.instance, world) is not { } runner) return (null, null);
        var camera = world.Rendering.MainCamera;
        bool follows = camera is not null && camera.GetComponent<FollowCamera>() is { } follow && ReferenceEquals(follow.target, runner.Transform);
        return (runner.Transform, follows ? camera!.Transform : null);
    }

    /// <summary>The runner's bullets: every one made so far, those in flight and those waiting.</summary>
    public static PoolCount Bullets(World world) =>
        Live(PlayerMovement.instance, world) is { bulletContainer: { } bullets } runner
            ? new PoolCount(bullets.ChildCount, ActiveChildren(bullets), runner.PooledBullets)
            : default;

    /// <summary>The effect pools, one per effect type, in the spawner's order (none where the world has no spawner).</summary>
    public static int EffectPoolCount(World world) => Live(ParticleSpawner.instance, world)?.parContainer.Length ?? 0;

    /// <summary>The <paramref name="index"/>th effect pool: its type, the effects made so far, those playing and those waiting.</summary>
    public static (ParticleTypes Type, PoolCount Count) EffectPool(World world, int index)
    {
        var spawner = Live(ParticleSpawner.instance, world) ?? throw new InvalidOperationException("no effect pools in this world");
        var record = spawner.parContainer[index];
        var parent = record.particleParent;
        return (record.parType, parent is null ? default : new PoolCount(parent.ChildCount, ActiveChildren(parent), record.collectionFX.Count));
    }

    /// <summary>The result panel on screen: <see cref="GameState.Completed"/> for success, <see cref="GameState.Failed"/> for failure, else null.</summary>
    public static GameState? ResultPanel(World world) => Live(UIManager.instance, world) switch
    {
        { successGroup.GameObject.ActiveInHierarchy: true } => GameState.Completed,
        { failGroup.GameObject.ActiveInHierarchy: true } => GameState.Failed,
        _ => null,
    };

    /// <summary>Presses the result panel's next button: the level is built again at the end of the frame.</summary>
    public static void PressNext(World world) => (Live(UIManager.instance, world) ?? throw new InvalidOperationException("no level loaded")).Next();

    /// <summary>
    /// Shows or hides the run's start hint ("Drag to steer"): a host's start screen stands in its
    /// place until the run starts. A hint already leaving is left to go.
    /// </summary>
    public static void ShowStartHint(World world, bool shown)
    {
        for (int i = 0; i < world.Roots.Count; i++)
            if (world.Roots[i].GetComponentInChildren<SteerHint>() is { IsLeaving: false } hint)
            {
                hint.group.Alpha = shown ? 1f : 0f;
                return;
            }
    }

    // ----- the screen -----

    /// <summary>Refits what frames itself for the screen's shape (the crafting table's camera and captions) to the world's screen now.</summary>
    public static void FitScreen(World world) => TableCamera.FitScreen(world);

    // ----- drawing -----

    /// <summary>
    /// The card being dragged at the crafting table, and how far it would move if the pointer
    /// were at <paramref name="pointer"/> (pixels) rather than where the last step saw it; null
    /// when no card is dragged or either pointer is off the table.
    /// </summary>
    public static (Transform Card, Vector3 Offset)? CardDrag(World world, Vector2 pointer)
    {
        if (Table(world) is not { SelectedCard: { } card } zone || !world.Input.PointerHeld) return null;
        if (!zone.DragPoint(pointer, out var now) || !zone.DragPoint(world.Input.PointerPosition, out var stepped)) return null;
        return (card.Transform, now - stepped);
    }

    /// <summary>The crafting table takes drags, and where its first weapon card lies (any card if none is a weapon); null otherwise.</summary>
    public static Vector3? TableCard(World world)
    {
        if (Table(world) is not { IsCrafting: true } zone || zone.CollectedCards.Count == 0) return null;
        var card = zone.CollectedCards.FirstOrDefault(c => c.card.cardData.isWeapon) ?? zone.CollectedCards[0];
        return card.Transform.Position;
    }

    /// <summary>The slot or gun lit up under the dragged card, where a card is dragged; null otherwise.</summary>
    public static GameObject? TableTarget(World world) => Table(world)?.Target;

    /// <summary>The crafting table takes drags, and its cards (what the player acts on there); null otherwise.</summary>
    public static IReadOnlyList<CardController>? TableCards(World world) =>
        Table(world) is { IsCrafting: true } zone ? zone.CollectedCards : null;

    // Asked every drawn frame: the level builds the zone as a root of its own, so the roots are
    // looked at first and the whole tree (pools and all) is walked only where none is the zone.
    private static CraftingZone? Table(World world)
    {
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].GetComponent<CraftingZone>() is { } zone) return zone;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].GetComponentInChildren<CraftingZone>(includeInactive: true) is { } zone) return zone;
        return null;
    }

    // ----- the sound keys -----

    /// <summary>
    /// Answers one sound key (M mutes or unmutes, − and = step the volume) as the game does;
    /// returns the note to show, or null for any other key.
    /// </summary>
    public static string? AnswerSoundKey(Key key, AudioSystem audio) => key switch
    {
        Key.M => SoundControls.ToggleMute(audio),
        Key.Minus => SoundControls.StepVolume(audio, -SoundControls.VolumeStep),
        Key.Equal => SoundControls.StepVolume(audio, SoundControls.VolumeStep),
        _ => null,
    };

    /// <summary>The sound note's opacity once it has been shown for <paramref name="shownFor"/> seconds.</summary>
    public static float SoundNoteAlpha(float shownFor) => SoundControls.NoteAlpha(shownFor);

    /// <summary>The game's own sound note (its group and label), whose place and look a host's note takes; null in a scene without one.</summary>
    public static SoundNoteParts? SoundNote(World world)
    {
        for (int i = 0; i < world.Roots.Count; i++)
            if (world.Roots[i].GetComponentInChildren<SoundControls>(includeInactive: true) is { group: { } group, label: { } label })
                return new SoundNoteParts(group, label);
        return null;
    }

    private static GameManager? Manager(World world) => Live(GameManager.instance, world);

    private static T? Live<T>(T? component, World world) where T : Component =>
        component is { } c && c.Exists() && c.World == world ? c : null;

    private static int ActiveChildren(Transform parent)
    {
        int n = 0;
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject.ActiveSelf) n++;
        return n;
    }
}
