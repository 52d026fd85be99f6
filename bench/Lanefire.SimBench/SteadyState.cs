using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Lanefire.Engine;
using Lanefire.Game;

/// <summary>
/// The simulation once the JIT has settled, beside the same figures taken the first time round
/// in this process (what a whole-run median of a fresh process mostly measures): a whole
/// autoplayed run's step, and a step with 10,000 bullets in flight against the floor for that
/// work, a struct-of-arrays move of the same bullets with a 4-unit z-grid test against the same
/// boxes, measured in the same run. Prints one JSON line; exit code 1 when a budget does not hold.
/// </summary>
static class SteadyState
{
    public const int Bullets = 10000;
    public const double BulletBudgetMs = 1.5, FloorRatioLimit = 4.0;
    private const float FrameTime = 1f / 30f, CellSize = 4f;

    /// <summary>
    /// Bullets fly this high over the track: among the boxes along z (each is tested) but over
    /// them, so all of them stay in flight and each step does the same work.
    /// </summary>
    private const float FlightHeight = 12f;

    public static int Run(int seed)
    {
        var jitRun = WholeRun(seed);
        var steadyRun = WholeRun(seed);
        var jitBullets = BulletStep(Bullets, out _, out _, out _, out _);
        BulletStep(Bullets, out _, out _, out _, out _);
        var steady = BulletStep(Bullets, out var allocated, out var allocatedMax, out var boxes, out var origin);
        Floor(Bullets, boxes, origin); // warm
        double floor = Floor(Bullets, boxes, origin);
        double ratio = steady / floor;
        bool ok = steady <= BulletBudgetMs && ratio <= FloorRatioLimit && allocatedMax == 0;
        var line = new JsonObject
        {
            ["steady"] = true,
            ["seed"] = seed,
            ["runMsMedian"] = Math.Round(steadyRun.Median, 4),
            ["runMsP99"] = Math.Round(steadyRun.P99, 4),
            ["runMsMedianJit"] = Math.Round(jitRun.Median, 4),
            ["runMsP99Jit"] = Math.Round(jitRun.P99, 4),
            ["runAllocatedBytesMedian"] = steadyRun.AllocMedian,
            ["bullets"] = Bullets,
            ["boxes"] = boxes.Length,
            ["bullets10kMs"] = Math.Round(steady, 4),
            ["bullets10kMsJit"] = Math.Round(jitBullets, 4),
            ["bullets10kAllocatedBytesMedian"] = allocated,
            ["bullets10kAllocatedBytesMax"] = allocatedMax,
            ["bulletFloorMs"] = Math.Round(floor, 4),
            ["bulletFloorRatio"] = Math.Round(ratio, 2),
            ["bulletBudgetMs"] = BulletBudgetMs,
            ["bulletFloorRatioLimit"] = FloorRatioLimit,
            ["withinBudgets"] = ok,
        };
        Console.WriteLine(line.ToJsonString());
        return ok ? 0 : 1;
    }

    private readonly record struct RunFigures(double Median, double P99, long AllocMedian);

    private static (World World, HeadlessHost Host) Load(int seed)
    {
        var world = new World(seed: seed);
        LevelBuilder.Register(world);
        var host = new HeadlessHost(world, FrameTime);
        host.Load(LevelBuilder.SceneIndex);
        return (world, host);
    }

    private static RunFigures WholeRun(int seed)
    {
        var (world, host) = Load(seed);
        host.Script = new AutoPlayer(world).Feed;
        var times = new List<double>();
        var allocs = new List<long>();
        for (int f = 0; GameSurface.RunGoingOn(world) && f < 30 * 240; f++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            allocs.Add(GC.GetAllocatedBytesForCurrentThread() - a0);
        }
        times.Sort();
        allocs.Sort();
        return new RunFigures(times[times.Count / 2], times[(int)(times.Count * 0.99)], allocs[allocs.Count / 2]);
    }

    /// <summary>The median step with <paramref name="count"/> bullets in flight (those that hit something fired again between steps); the bytes a step allocates (median and most); the boxes they fly among.</summary>
    private static double BulletStep(int count, out long allocated, out long allocatedMax, out Bounds[] boxes, out Vector3 origin)
    {
        var (world, host) = Load(7);
        host.Step(30 * 8); // into the first encounters
        var runner = PlayerMovement.instance;
        runner.bulletData.range = 10000f; // nothing ends by range while we measure
        origin = runner.Transform.Position;
        var rng = new Random(5);
        // the pool warm for this many: the guns' own volleys come on top of the count
        runner.ReserveBullets(count + 1000);
        TopUp(world, count, origin, rng);
        boxes = StaticBoxes(world);
        // bullets that hit something are fired again between steps, so that every step moves
        // the whole count; meanwhile the effect pools grow to what the hits need
        for (int f = 0; f < 60; f++)
        {
            host.Step();
            TopUp(world, count, origin, rng);
        }
        var times = new double[60];
        var allocs = new long[60];
        for (int f = 0; f < times.Length; f++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            allocs[f] = GC.GetAllocatedBytesForCurrentThread() - a0;
            TopUp(world, count, origin, rng);
        }
        Array.Sort(times);
        Array.Sort(allocs);
        allocated = allocs[allocs.Length / 2];
        allocatedMax = allocs[^1];
        return times[times.Length / 2];
    }

    /// <summary>Fires bullets until <paramref name="count"/> are in flight, each at a random point of the stretch ahead of <paramref name="origin"/>.</summary>
    private static void TopUp(World world, int count, Vector3 origin, Random rng)
    {
        var runner = PlayerMovement.instance;
        var gun = runner.availableGuns[0];
        for (int i = GameSurface.Bullets(world).Live; i < count; i++)
            runner.ReleaseBullet(origin + new Vector3((float)rng.NextDouble() * 8f - 4f, FlightHeight, (float)rng.NextDouble() * 60f), gun.bulletAttribute);
    }

    /// <summary>The world boxes of the live colliders without a body: what bullets are tested against.</summary>
    private static Bounds[] StaticBoxes(World world)
    {
        var found = new List<Collider>();
        world.Physics.OverlapBox(new Bounds(Vector3.Zero, new Vector3(1e6f)), uint.MaxValue, found);
        return found.Where(c => c.GameObject.GetComponentInParent<Rigidbody>() == null).Select(c => c.WorldBounds).ToArray();
    }

    /// <summary>
    /// The floor: the same bullets as plain arrays, moved and tested against the boxes through a
    /// grid of 4-unit cells along z; the median of 60 steps.
    /// </summary>
    private static double Floor(int count, Bounds[] boxes, Vector3 origin)
    {
        var rng = new Random(5);
        var x = new float[count];
        var y = new float[count];
        var z = new float[count];
        var live = new bool[count];
        for (int i = 0; i < count; i++)
        {
            // where the measured bullets fly: the stretch ahead of the runner, among the boxes
            x[i] = origin.X + (float)rng.NextDouble() * 8f - 4f;
            y[i] = FlightHeight;
            z[i] = origin.Z + (float)rng.NextDouble() * 60f;
            live[i] = true;
        }
        float minZ = boxes.Length == 0 ? 0f : boxes.Min(b => b.Min.Z), maxZ = boxes.Length == 0 ? 0f : boxes.Max(b => b.Max.Z);
        int first = (int)MathF.Floor(minZ / CellSize), cells = Math.Max(1, (int)MathF.Floor(maxZ / CellSize) - first + 1);
        var grid = new List<int>[cells];
        for (int c = 0; c < cells; c++) grid[c] = new List<int>();
        for (int b = 0; b < boxes.Length; b++)
            for (int c = (int)MathF.Floor(boxes[b].Min.Z / CellSize); c <= (int)MathF.Floor(boxes[b].Max.Z / CellSize); c++)
                grid[c - first].Add(b);
        var cellArrays = grid.Select(g => g.ToArray()).ToArray();
        const float speed = 40f, half = 0.1f;
        var times = new double[60];
        int hits = 0;
        for (int f = 0; f < times.Length; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < count; i++)
            {
                if (!live[i]) continue;
                float z0 = z[i], z1 = z0 + speed * FrameTime;
                z[i] = z1;
                int c = (int)MathF.Floor(z1 / CellSize) - first;
                if ((uint)c >= (uint)cells) continue;
                var inCell = cellArrays[c];
                for (int k = 0; k < inCell.Length; k++)
                {
                    ref readonly var b = ref boxes[inCell[k]];
                    if (x[i] + half < b.Min.X || x[i] - half > b.Max.X || y[i] + half < b.Min.Y || y[i] - half > b.Max.Y
                        || z1 + half < b.Min.Z || z0 - half > b.Max.Z) continue;
                    hits++;
                    break;
                }
            }
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        GC.KeepAlive(hits);
        Array.Sort(times);
        return times[times.Length / 2];
    }
}
