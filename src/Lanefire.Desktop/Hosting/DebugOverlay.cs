using System.Globalization;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Hosting;

/// <summary>What the overlay tells about the game and the renderer at one moment.</summary>
public struct OverlayFacts
{
    public int Meshes, DrawCalls;
    public int BulletsLive, BulletsPooled, EffectsLive, EffectsPooled;
    public bool HasRunner, Crafting, Paused;
    public float RunnerZ;
    public GameState State;
    public bool HasRun;

    /// <summary>Reads the pools, the runner and the run state of the world's level.</summary>
    public static OverlayFacts Read(World world, int meshes, int drawCalls, bool paused)
    {
        var facts = new OverlayFacts { Meshes = meshes, DrawCalls = drawCalls, Paused = paused };
        if (GameSurface.Runner(world) is { } runner)
        {
            facts.HasRunner = true;
            facts.RunnerZ = runner.Position.Z;
            facts.Crafting = runner.Crafting;
            var bullets = GameSurface.Bullets(world);
            facts.BulletsLive = bullets.Live;
            facts.BulletsPooled = bullets.Pooled;
        }
        for (int i = 0, n = GameSurface.EffectPoolCount(world); i < n; i++)
        {
            var effects = GameSurface.EffectPool(world, i).Count;
            facts.EffectsLive += effects.Live;
            facts.EffectsPooled += effects.Pooled;
        }
        if (GameSurface.State(world) is { } state)
        {
            facts.HasRun = true;
            facts.State = state;
        }
        return facts;
    }
}

/// <summary>
/// The F3 overlay's figures over the last second of real time (frames drawn, simulation steps,
/// median simulation and draw time) and its text, written into one buffer that is kept: showing
/// it allocates nothing per frame.
/// </summary>
public sealed class DebugOverlay
{
    /// <summary>Samples kept per series: enough for a second at 2,000 frames a second.</summary>
    public const int Capacity = 2048;

    private readonly Series _draws = new(), _steps = new();
    private readonly double[] _scratch = new double[Capacity];
    private readonly char[] _text = new char[512];
    private int _length;

    public void RecordStep(double now, double simMs) => _steps.Add(now, simMs);

    public void RecordDraw(double now, double drawMs) => _draws.Add(now, drawMs);

    /// <summary>Frames drawn in the last second before <paramref name="now"/>.</summary>
    public int FramesPerSecond(double now) => _draws.CountSince(now - 1.0);

    public int StepsPerSecond(double now) => _steps.CountSince(now - 1.0);

    public double SimMsMedian(double now) => _steps.MedianSince(now - 1.0, _scratch);

    public double DrawMsMedian(double now) => _draws.MedianSince(now - 1.0, _scratch);

    /// <summary>The overlay's lines for this moment; valid until the next call.</summary>
    public ReadOnlySpan<char> Compose(double now, in OverlayFacts facts)
    {
        _length = 0;
        Put("fps ").Put(FramesPerSecond(now)).Put("   steps/s ").Put(StepsPerSecond(now)).Line();
        Put("sim ").Put(SimMsMedian(now), 2).Put(" ms   draw ").Put(DrawMsMedian(now), 2).Put(" ms (median)").Line();
        Put("meshes ").Put(facts.Meshes).Put(" in ").Put(facts.DrawCalls).Put(" draw calls").Line();
        Put("bullets ").Put(facts.BulletsLive).Put(" live, ").Put(facts.BulletsPooled).Put(" pooled").Line();
        Put("effects ").Put(facts.EffectsLive).Put(" live, ").Put(facts.EffectsPooled).Put(" pooled").Line();
        Put("runner z ");
        if (facts.HasRunner) Put(facts.RunnerZ, 1); else Put("-");
        Line();
        Put("run ").Put(facts.HasRun ? StateName(facts.State) : "-");
        if (facts.Crafting) Put(", crafting");
        if (facts.Paused) Put(", paused");
        return _text.AsSpan(0, _length);
    }

    private static string StateName(GameState state) => state switch
    {
        GameState.Playing => "playing",
        GameState.Completed => "completed",
        GameState.Failed => "failed",
        GameState.WarZone => "war zone",
        _ => "?",
    };

    // ----- writing into the kept buffer; what does not fit is dropped -----

    private DebugOverlay Put(ReadOnlySpan<char> s)
    {
        int n = Math.Min(s.Length, _text.Length - _length);
        s[..n].CopyTo(_text.AsSpan(_length));
        _length += n;
        return this;
    }

    private DebugOverlay Put(int value)
    {
        if (value.TryFormat(_text.AsSpan(_length), out int n, default, CultureInfo.InvariantCulture)) _length += n;
        return this;
    }

    private DebugOverlay Put(double value, int decimals)
    {
        ReadOnlySpan<char> format = decimals == 1 ? "F1" : "F2";
        if (value.TryFormat(_text.AsSpan(_length), out int n, format, CultureInfo.InvariantCulture)) _length += n;
        return this;
    }

    private DebugOverlay Line() => Put("\n");

    /// <summary>Time-stamped samples in a ring; the oldest drop out when it is full.</summary>
    private sealed class Series
    {
        private readonly double[] _times = new double[Capacity], _values = new double[Capacity];
        private int _next, _count;

        public void Add(double time, double value)
        {
            _times[_next] = time;
            _values[_next] = value;
            _next = (_next + 1) % Capacity;
            _count = Math.Min(_count + 1, Capacity);
        }

        public int CountSince(double since)
        {
            int n = 0;
            for (int i = 0; i < _count; i++)
            {
                int at = (_next - 1 - i + Capacity) % Capacity;
                if (_times[at] <= since) break;
                n++;
            }
            return n;
        }

        public double MedianSince(double since, double[] scratch)
        {
            int n = 0;
            for (int i = 0; i < _count; i++)
            {
                int at = (_next - 1 - i + Capacity) % Capacity;
                if (_times[at] <= since) break;
                scratch[n++] = _values[at];
            }
            if (n == 0) return 0;
            Array.Sort(scratch, 0, n);
            return n % 2 == 1 ? scratch[n / 2] : (scratch[n / 2 - 1] + scratch[n / 2]) * 0.5;
        }
    }
}
