using System.Diagnostics;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// Per-step cost of the simulation (one World.Step; the window draws after the steps, outside
/// it): time and bytes allocated on the main thread, plus the collections that ran while it
/// measured; and the time of each drawn frame.
/// </summary>
public sealed class FrameMeter
{
    private readonly List<double> _simMs = new();
    private readonly List<long> _allocated = new();
    private readonly List<double> _drawMs = new();
    private readonly int[] _gcAtStart = new int[3];
    private long _frameStart, _allocStart;

    public FrameMeter()
    {
        for (int g = 0; g < 3; g++) _gcAtStart[g] = GC.CollectionCount(g);
    }

    public int Frames => _simMs.Count;

    public void BeginFrame()
    {
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _frameStart = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        long ticks = Stopwatch.GetTimestamp() - _frameStart;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        _simMs.Add(ticks * 1000.0 / Stopwatch.Frequency);
        _allocated.Add(Math.Max(0, bytes));
    }

    /// <summary>The simulation time of the last frame measured; 0 before the first.</summary>
    public double LastSimMs => _simMs.Count == 0 ? 0 : _simMs[^1];

    public double SimMsMedian => Percentile(_simMs, 0.5);
    public double SimMsP99 => Percentile(_simMs, 0.99);

    /// <summary>Frames that were drawn (none in a headless run).</summary>
    public int DrawnFrames => _drawMs.Count;

    /// <summary>Time to draw one frame, up to handing it to the window (present and frame-rate wait left out).</summary>
    public double DrawMsMedian => Percentile(_drawMs, 0.5);

    public double DrawMsP95 => Percentile(_drawMs, 0.95);

    /// <summary>Process start to the end of the first drawn frame; null until a frame is drawn.</summary>
    public double? FirstFrameMs { get; private set; }

    public void RecordDraw(double ms) => _drawMs.Add(ms);

    /// <summary>Notes the first drawn frame (later calls change nothing).</summary>
    public void RecordFirstFrame()
    {
        if (FirstFrameMs is not null) return;
        using var process = Process.GetCurrentProcess();
        FirstFrameMs = (DateTime.Now - process.StartTime).TotalMilliseconds;
    }
    public long AllocatedBytesMedian => _allocated.Count == 0 ? 0 : (long)Percentile(_allocated.ConvertAll(b => (double)b), 0.5);

    /// <summary>Collections of generations 0, 1 and 2 since the meter was made.</summary>
    public int[] Collections() => [GC.CollectionCount(0) - _gcAtStart[0], GC.CollectionCount(1) - _gcAtStart[1], GC.CollectionCount(2) - _gcAtStart[2]];

    /// <summary>Nearest-rank percentile; 0 for no samples.</summary>
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
