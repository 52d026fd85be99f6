using System.Diagnostics;
using System.Numerics;
using Lanefire.Engine;
using Lanefire.Game;

// Simulation benchmarks on the headless frame loop: a whole autoplayed run, and the cost of one
// frame as the number of bullets in flight grows. Prints one table; figures go in the notes.
// "steady" (also part of "all") prints one JSON line of the warmed-up figures (see SteadyState).
const float FrameTime = 1f / 30f;

var which = args.Length > 0 ? args[0] : "all";
if (which is "all" or "run") WholeRun(seed: 1);
if (which is "all" or "scale") Scale();
if (which is "all" or "sounds") Sounds(args.Length > 1 ? args[1] : null);
if (which is "all" or "steady")
{
    int steady = SteadyState.Run(seed: 1);
    if (which == "steady") return steady;
}
if (which is "mix") Mix(args.Length > 1 ? args[1] : "mix.wav", seed: 3, frames: args.Length > 2 ? int.Parse(args[2]) : 30 * 90);
return 0;

// What a player of a seeded autoplayed run hears, mixed offline into one WAV file (plays
// resampled for their pitch, the loop under them), to check the whole for level and clipping.
static void Mix(string path, int seed, int frames)
{
    var (world, host) = Load(seed);
    host.Script = new AutoPlayer(world).Feed;
    int rate = SoundBuilder.DefaultSampleRate;
    var mix = new float[(frames + 60) * rate / 30];
    long cursor = 0;
    int loopPos = 0;
    for (int f = 0; f < frames; f++)
    {
        host.Step();
        int at = f * rate / 30, next = (f + 1) * rate / 30;
        if (world.Audio.Music is { } loop)
            for (int i = at; i < next; i++, loopPos = (loopPos + 1) % loop.Samples.Length)
                mix[i] += loop.Samples[loopPos] * loop.Volume;
        while (world.Audio.Read(ref cursor, out var play))
        {
            var s = play.Clip.Samples;
            for (int i = 0; ; i++)
            {
                double src = i * play.Pitch;
                int k = (int)src;
                if (k + 1 >= s.Length || at + i >= mix.Length) break;
                float v = s[k] + (s[k + 1] - s[k]) * (float)(src - k);
                mix[at + i] += v * play.Volume;
            }
        }
        if (!GameSurface.RunGoingOn(world) && f > 0 && world.Audio.Music is null && frames - f > 90) frames = f + 90;
    }
    Array.Resize(ref mix, Math.Min(mix.Length, (frames + 60) * rate / 30));
    float peak = mix.Max(MathF.Abs);
    Console.WriteLine($"mix of {frames} frames: peak {peak:F2}, {mix.Count(v => MathF.Abs(v) > 1f)} samples over full scale");
    File.WriteAllBytes(path, WavFile.Encode(new AudioClip("mix", mix, rate)));
}

// Synthesis time of every sound (the first time in this process, then warm), their length and
// peak; with a folder, each one saved as a WAV file to listen to.
static void Sounds(string? folder)
{
    var sw = Stopwatch.StartNew();
    var clips = GameSounds.Make().ToList();
    double first = sw.Elapsed.TotalMilliseconds;
    sw.Restart();
    _ = GameSounds.Make().ToList();
    double warm = sw.Elapsed.TotalMilliseconds;
    Console.WriteLine($"sounds: {clips.Count} synthesized in {first:F1} ms (first time), {warm:F1} ms warm");
    foreach (var clip in clips)
    {
        float peak = clip.Samples.Max(MathF.Abs);
        double rms = Math.Sqrt(clip.Samples.Average(v => (double)v * v));
        Console.WriteLine($"  {clip.Name,-10} {clip.Duration,6:F3} s  peak {peak:F2}  rms {rms:F3}  x{clip.Volume:F2}");
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, clip.Name + ".wav"), WavFile.Encode(clip));
        }
    }
}

static (World World, HeadlessHost Host) Load(int seed, bool sounds = true)
{
    var world = new World(seed: seed);
    LevelBuilder.Register(world);
    if (!sounds) world.Audio.Clear(); // every play finds no clip: the run without audio
    var host = new HeadlessHost(world, FrameTime);
    host.Load(LevelBuilder.SceneIndex);
    return (world, host);
}

static void WholeRun(int seed)
{
    // warm the JIT on one run first, so the measured run shows steady play
    Play(seed, measure: false);
    var (times, allocs, gcs, frames, outcome, pools) = Play(seed, measure: true);
    Array.Sort(times);
    Array.Sort(allocs);
    Console.WriteLine($"whole run (seed {seed}, autoplay): {frames} frames, outcome {outcome}");
    Console.WriteLine($"  sim ms/frame  median {Pct(times, 0.5):F3}  p99 {Pct(times, 0.99):F3}  max {times[^1]:F3}");
    Console.WriteLine($"  alloc B/frame median {Pct(allocs, 0.5):F0}  p99 {Pct(allocs, 0.99):F0}");
    Console.WriteLine($"  frames that allocate {allocs.Count(a => a > 0)} of {allocs.Length}, {allocs.Sum() / 1024.0:F0} KB in all, the most in one {allocs[^1]} B");
    Console.WriteLine($"  GCs gen0 {gcs[0]}  gen1 {gcs[1]}  gen2 {gcs[2]}");
    Console.WriteLine($"  pooled bullets made {pools.BulletsMade}, most alive at once {pools.BulletsPeak}; effects made {pools.EffectsMade}, most alive at once {pools.EffectsPeak}");
    AudioCost(seed);
}

// The same seeded run with the sounds and without any, in turns (the best median of each of
// three), so that the difference is what audio adds to a simulated frame.
static void AudioCost(int seed)
{
    double with = double.MaxValue, without = double.MaxValue, allocWith = 0;
    for (int round = 0; round < 3; round++)
    {
        var (t1, a1, _, _, _, _) = Play(seed, measure: true, sounds: true);
        var (t0, _, _, _, _, _) = Play(seed, measure: true, sounds: false);
        Array.Sort(t1);
        Array.Sort(t0);
        Array.Sort(a1);
        with = Math.Min(with, Pct(t1, 0.5));
        without = Math.Min(without, Pct(t0, 0.5));
        allocWith = Math.Max(allocWith, Pct(a1, 0.5));
    }
    Console.WriteLine($"  audio: median {with:F4} ms/frame with sounds, {without:F4} without: {with - without:+0.0000;-0.0000} ms (budget 0.1); alloc B/frame median with sounds {allocWith:F0}");
}

static (double[] Times, double[] Allocs, int[] Gcs, int Frames, GameState Outcome, Pools Pools) Play(int seed, bool measure, bool sounds = true)
{
    var (world, host) = Load(seed, sounds);
    var auto = new AutoPlayer(world);
    host.Script = auto.Feed;
    var times = new List<double>(8000);
    var allocs = new List<double>(8000);
    int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
    var sw = new Stopwatch();
    int frames = 0;
    var pools = new Pools();
    while (GameSurface.RunGoingOn(world) && frames < 30 * 240)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        host.Step();
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        frames++;
        pools.Sample(world);
        if (!measure) continue;
        times.Add(sw.Elapsed.TotalMilliseconds);
        allocs.Add(after - before);
    }
    var gcs = new[] { GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2 };
    return (times.ToArray(), allocs.ToArray(), gcs, frames, GameSurface.State(world) ?? GameState.Playing, pools);
}

static void Scale()
{
    Console.WriteLine("bullets in flight (one frame, median of 60):");
    double? first = null;
    foreach (int n in new[] { 100, 1000, 10000 })
    {
        double ms = BulletFrame(n);
        first ??= ms;
        Console.WriteLine($"  {n,6} bullets  {ms:F3} ms  ({ms / first.Value:F1}x the 100-bullet frame)");
    }
}

static double BulletFrame(int count)
{
    var (world, host) = Load(7);
    host.Step(30 * 8); // into the first encounters
    var runner = PlayerMovement.instance;
    runner.bulletData.range = 10000f; // nothing ends by range while we measure
    var gun = runner.availableGuns[0];
    var origin = runner.Transform.Position;
    var rng = new Random(5);
    for (int i = 0; i < count; i++)
    {
        var at = origin + new Vector3((float)rng.NextDouble() * 8f - 4f, 1f, (float)rng.NextDouble() * 60f);
        runner.ReleaseBullet(at, gun.bulletAttribute);
    }
    var times = new double[60];
    var sw = new Stopwatch();
    for (int f = 0; f < times.Length; f++)
    {
        sw.Restart();
        host.Step();
        sw.Stop();
        times[f] = sw.Elapsed.TotalMilliseconds;
    }
    Array.Sort(times);
    return Pct(times, 0.5);
}

static double Pct(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

/// <summary>Pooled objects made so far against the most of them alive at the end of any frame: a pool that grows past that leaks.</summary>
sealed class Pools
{
    public int BulletsMade, BulletsPeak, EffectsMade, EffectsPeak;

    public void Sample(World world)
    {
        var bullets = GameSurface.Bullets(world);
        BulletsMade = Math.Max(BulletsMade, bullets.Made);
        BulletsPeak = Math.Max(BulletsPeak, bullets.Live);
        int made = 0;
        for (int i = 0, n = GameSurface.EffectPoolCount(world); i < n; i++)
        {
            var (type, effects) = GameSurface.EffectPool(world, i);
            made += effects.Made;
            // per effect type: each pool serves only its own type
            EffectsPeakByType[type] = Math.Max(EffectsPeakByType.GetValueOrDefault(type), effects.Live);
        }
        EffectsMade = Math.Max(EffectsMade, made);
        EffectsPeak = EffectsPeakByType.Values.Sum();
    }

    private readonly Dictionary<ParticleTypes, int> EffectsPeakByType = new();
}
