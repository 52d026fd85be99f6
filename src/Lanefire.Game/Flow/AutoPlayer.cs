using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// A scripted player that plays a run through the same input a person gives: the steering keys
/// on the track, pointer drags at the crafting table (press on a card, drag, release over a
/// free slot or a gun) and a click on the finish button. The host calls <see cref="Feed"/>
/// before every frame. It decides only from what the level shows, so a seeded run repeats.
/// </summary>
public sealed class AutoPlayer
{
    private const float LookAhead = 34f;
    private const float LaneStep = 0.4f;
    private const int DragFrames = 10;
    private const int SettleFrames = 6;
    private const int WaitAfterDrop = 14;
    private const float ColumnWidth = 2.7f; // the rock wall's spacing across the track

    private static readonly uint ScanLayers = ~(LayerMask.Of(Layers.Bullet, Layers.Player, Layers.Gun, Layers.Floor));

    private readonly World world;
    private readonly List<Collider> seen = new();
    private readonly float[] scores;
    private readonly float[] columnLeft = new float[3];
    private readonly float[] columnX = { -ColumnWidth, 0f, ColumnWidth };
    private float nearestRock; // z from the runner to the nearest rock seen this frame
    private int wallColumn = -1;
    private readonly HashSet<(CardController, GenericGun)> tried = new();
    private readonly Dictionary<CardController, int> weaponTries = new();

    private PlayerMovement? runner;
    private CraftingZone? zone;
    private Drag drag;
    private int wait;
    private int finishStep;

    public AutoPlayer(World world)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        scores = new float[(int)MathF.Round(2f * 3.6f / LaneStep) + 1];
    }

    /// <summary>The most guns it builds at the table (the starting gun counted); every weapon card it has when null.</summary>
    public int? Guns { get; set; }

    /// <summary>
    /// Steer the drawn figure onto the lane, as a person aims what they see; otherwise the
    /// runner's own x, where its first gun is held.
    /// </summary>
    public bool AimFigure { get; set; }

    /// <summary>Lane the player last aimed for, in world x (for tests and the stats line).</summary>
    public float TargetX { get; private set; }

    public void Feed(InputState input, long frame)
    {
        ArgumentNullException.ThrowIfNull(input);
        PlayerMovement? current = PlayerMovement.instance;
        if (current == null || current.GameObject.IsDestroyed) return;
        if (!ReferenceEquals(current, runner)) Reset(current);
        GameManager? manager = GameManager.instance;
        if (manager == null || manager.gameState != GameState.Playing)
        {
            // the run is over: the pointer is left to whoever watches, to press RETRY or NEXT
            Hold(input);
            return;
        }

        if (current.IsCrafting)
        {
            Hold(input);
            zone ??= FindZone();
            if (zone != null) Craft(input, zone, current);
            return;
        }

        input.FeedPointer(input.PointerPosition, false);
        TargetX = ChooseLane(current);
        Steer(input, TargetX);
    }

    private void Reset(PlayerMovement current)
    {
        runner = current;
        zone = null;
        drag = default;
        wallColumn = -1;
        wait = 0;
        finishStep = 0;
        tried.Clear();
        weaponTries.Clear();
    }

    private static void Hold(InputState input)
    {
        input.FeedKey(Key.D, false);
        input.FeedKey(Key.A, false);
    }

    private void Steer(InputState input, float targetX)
    {
        float x = AimFigure ? runner!.FigureX : runner!.Transform.Position.X;
        input.FeedKey(Key.D, targetX > x + 0.2f);
        input.FeedKey(Key.A, targetX < x - 0.2f);
    }

    // ----- on the track -----

    private float ChooseLane(PlayerMovement r)
    {
        var at = r.Transform.Position;
        Array.Clear(scores);
        Array.Clear(columnLeft);
        nearestRock = float.MaxValue;
        var box = Bounds.FromMinMax(new Vector3(-6.5f, -1f, at.Z + 0.5f), new Vector3(6.5f, 6f, at.Z + LookAhead));
        world.Physics.OverlapBox(box, ScanLayers, seen);
        for (int i = 0; i < seen.Count; i++) Weigh(seen[i], at.Z);
        if (nearestRock < float.MaxValue) return WallColumn();

        int best = 0;
        float bestScore = float.MinValue;
        for (int k = 0; k < scores.Length; k++)
        {
            float x = LaneX(k);
            float s = scores[k] - 0.04f * MathF.Abs(x - at.X); // settle: don't zig-zag for nothing
            if (s > bestScore) { bestScore = s; best = k; }
        }
        return LaneX(best);
    }

    private float LaneX(int k) => -3.6f + k * LaneStep;

    /// <summary>
    /// At the wall, keep to one column and shoot it through: leaving it means crossing into the
    /// rocks beside. Change only for a column with far less left, and never once close to a rock.
    /// The middle one first, where the side guns of a lineup help.
    /// </summary>
    private float WallColumn()
    {
        if (wallColumn < 0) wallColumn = 1;
        int best = wallColumn;
        for (int c = 0; c < 3; c++)
            if (columnLeft[c] < columnLeft[best]) best = c;
        if (best != wallColumn && columnLeft[best] < 0.4f * columnLeft[wallColumn] && nearestRock >= 6f) wallColumn = best;
        return columnX[wallColumn];
    }

    private void Weigh(Collider c, float runnerZ)
    {
        var b = c.WorldBounds;
        float dz = b.Min.Z - runnerZ;
        // what comes first matters most: the runner needs half a second to cross the track
        float far = MathF.Max(dz, 0f) / 10f;
        float near = 1f / (1f + far * far);
        var go = c.GameObject;

        if (go.GetComponentInParent<Multiplier>() is { } gate)
        {
            // positive gates lift every gun; a negative one is only worth it when far enough to shoot up
            float value = gate.curRate;
            if (value >= 0f) Add(b.Min.X + 0.3f, b.Max.X - 0.3f, (8f + 4f * value) * near);
            else if (dz > 18f && value > -0.6f) Add(b.Min.X + 0.3f, b.Max.X - 0.3f, 1.5f * near);
            else Add(b.Min.X - 0.5f, b.Max.X + 0.5f, -14f * near);
        }
        else if (go.GetComponentInParent<ChainSaw>() != null || go.GetComponentInParent<Spikes>() != null)
        {
            if (dz < 14f) Add(b.Min.X - 0.9f, b.Max.X + 0.9f, -40f * near);
        }
        else if (go.GetComponentInParent<CardController>() is { Released: false })
        {
            if (MathF.Abs(b.Center.X) < 5f) Add(b.Min.X - 0.4f, b.Max.X + 0.4f, 6f * near);
        }
        else if (go.GetComponentInParent<CrateBox>() != null)
        {
            Add(b.Min.X - 0.3f, b.Max.X + 0.3f, 4f * near);
        }
        else if (go.GetComponentInParent<StickEnemy>() != null)
        {
            Add(b.Min.X - 0.3f, b.Max.X + 0.3f, (dz < 5f ? -10f : 2.5f) * near);
        }
        else if (go.GetComponentInParent<Rock>() is { } rock)
        {
            // the wall is weighed by column: what is left standing in each, nearer rocks first
            int column = Math.Clamp((int)MathF.Round(b.Center.X / ColumnWidth) + 1, 0, 2);
            columnLeft[column] += rock.health * (0.5f + near);
            columnX[column] = b.Center.X;
            nearestRock = MathF.Min(nearestRock, dz);
        }
    }

    private void Add(float fromX, float toX, float amount)
    {
        if (toX < fromX) { float mid = (fromX + toX) * 0.5f; fromX = toX = mid; }
        for (int k = 0; k < scores.Length; k++)
        {
            float x = LaneX(k);
            if (x >= fromX - LaneStep * 0.5f && x <= toX + LaneStep * 0.5f) scores[k] += amount;
        }
    }

    // ----- at the crafting table -----

    private CraftingZone? FindZone()
    {
        foreach (var go in world.AllObjects())
            if (go.ActiveInHierarchy && go.GetComponent<CraftingZone>() is { IsActivated: true } z) return z;
        return null;
    }

    private void Craft(InputState input, CraftingZone z, PlayerMovement r)
    {
        if (!z.IsCrafting || z.IsFinishing)
        {
            input.FeedPointer(input.PointerPosition, false);
            return;
        }
        if (drag.Active)
        {
            Continue(input);
            return;
        }
        if (wait > 0)
        {
            wait--;
            input.FeedPointer(input.PointerPosition, false);
            return;
        }
        if (finishStep > 0)
        {
            PressFinish(input, z);
            return;
        }
        if (!PlanNext(z, r)) finishStep = 1;
        input.FeedPointer(input.PointerPosition, false);
    }

    private bool PlanNext(CraftingZone z, PlayerMovement r)
    {
        var cam = world.Rendering.MainCamera;
        if (cam == null) return false;
        foreach (var card in z.CollectedCards)
        {
            if (!card.GameObject.ActiveSelf || card.card == null) continue;
            // cards that came in after the runner stay at the collector, out of reach
            if (!OnScreen(cam, card.Transform.Position)) continue;
            var data = card.card.cardData;
            Transform? target = null;
            if (data.isWeapon)
            {
                weaponTries.TryGetValue(card, out int n);
                if (n >= 2 || r.genericGuns.Count >= Guns) continue;
                foreach (var slot in z.FreeSlots)
                    if (slot.ActiveSelf) { target = slot.Transform; break; }
                if (target == null) continue;
                weaponTries[card] = n + 1;
            }
            else
            {
                foreach (var gun in r.genericGuns)
                {
                    if (tried.Contains((card, gun)) || gun.curGun == null) continue;
                    if (gun.accessoryDatas.Exists(a => a.cardType == data.cardType)) continue;
                    tried.Add((card, gun));
                    target = gun.curGun.Transform;
                    break;
                }
                if (target == null) continue;
            }
            drag = new Drag(Screen(cam, card.Transform.Position), Screen(cam, target.Position));
            return true;
        }
        return false;
    }

    private bool OnScreen(Camera cam, Vector3 point)
    {
        var p = cam.WorldToScreenPoint(point);
        return p.Z > 0f && p.X >= 0f && p.Y >= 0f && p.X <= world.Screen.Width && p.Y <= world.Screen.Height;
    }

    private static Vector2 Screen(Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private void Continue(InputState input)
    {
        int f = drag.Frame++;
        if (f <= DragFrames)
        {
            input.FeedPointer(Vector2.Lerp(drag.From, drag.To, f / (float)DragFrames), true);
        }
        else if (f <= DragFrames + SettleFrames)
        {
            input.FeedPointer(drag.To, true); // let the card catch up with the pointer
        }
        else
        {
            input.FeedPointer(drag.To, false);
            drag = default;
            wait = WaitAfterDrop;
        }
    }

    private void PressFinish(InputState input, CraftingZone z)
    {
        var button = z.canvas.GetComponentInChildren<UiButton>();
        if (button == null) { finishStep = 0; return; }
        var (min, size) = button.GameObject.GetComponent<UiRect>()!.ScreenRect;
        var centre = min + size * 0.5f;
        input.FeedPointer(centre, finishStep == 1);
        finishStep = finishStep == 1 ? 2 : 0;
        if (finishStep == 0) wait = WaitAfterDrop;
    }

    private struct Drag
    {
        public Drag(Vector2 from, Vector2 to)
        {
            From = from;
            To = to;
            Frame = 0;
            Active = true;
        }

        public Vector2 From;
        public Vector2 To;
        public int Frame;
        public bool Active;
    }
}
