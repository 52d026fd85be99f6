using System.Diagnostics;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// Where the time goes between the process start and the first drawn frame, as named phases.
/// The main thread marks the end of each of its phases in turn (<see cref="EndPhase"/>), so
/// those add up to the time so far; work that runs beside them on other threads is timed on its
/// own (<see cref="Time{T}"/>) and only its wait shows on the main thread's line.
/// </summary>
public sealed class StartupTrace
{
    private readonly object _gate = new();
    private readonly List<(string Name, double Ms)> _phases = new();
    private readonly long _processStart;
    private long _last;

    /// <summary>Starts the trace now; the first phase, "runtime", is the time since the process started.</summary>
    public StartupTrace()
    {
        _last = Stopwatch.GetTimestamp();
        _processStart = _last - ToTicks(SinceProcessStartMs());
        _phases.Add(("runtime", Ms(_processStart, _last)));
    }

    /// <summary>The phases so far, in the order they ended.</summary>
    public IReadOnlyList<(string Name, double Ms)> Phases
    {
        get { lock (_gate) return _phases.ToArray(); }
    }

    /// <summary>Milliseconds from the process start to now.</summary>
    public double ElapsedMs => Ms(_processStart, Stopwatch.GetTimestamp());

    /// <summary>Ends a main-thread phase: the time since the previous one ended.</summary>
    public void EndPhase(string name)
    {
        long now = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            _phases.Add((name, Ms(_last, now)));
            _last = now;
        }
    }

    /// <summary>Runs work (on any thread) and records how long it took, leaving the main thread's phases alone.</summary>
    public T Time<T>(string name, Func<T> work)
    {
        long start = Stopwatch.GetTimestamp();
        T result = work();
        Record(name, Ms(start, Stopwatch.GetTimestamp()));
        return result;
    }

    public void Time(string name, Action work) => Time(name, () => { work(); return 0; });

    /// <summary>Records a phase measured elsewhere.</summary>
    public void Record(string name, double ms)
    {
        lock (_gate) _phases.Add((name, ms));
    }

    /// <summary>
    /// Time since the operating system started this process. Linux keeps that start in clock
    /// ticks of 10 ms, so this can be off by up to that much.
    /// </summary>
    public static double SinceProcessStartMs()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalMilliseconds;
    }

    private static long ToTicks(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}
