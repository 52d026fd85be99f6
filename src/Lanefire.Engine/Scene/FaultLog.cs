namespace Lanefire.Engine;

/// <summary>
/// Where the world puts what a component's call throws. The world catches an exception at the
/// call that met it (a creation, first-frame, per-frame, contact or destroy call, a button's
/// click, a routine's step), so only that call stops and the frame goes on; this log writes one
/// error line naming the object, the component and the exception. The same fault again (same
/// component, call and exception) is counted instead of written, and the count is written once
/// every <see cref="RepeatReportFrames"/> frames while it keeps repeating, and when flushed.
/// </summary>
public sealed class FaultLog
{
    /// <summary>Frames between two lines counting a fault that keeps repeating (ten seconds at 30 frames a second).</summary>
    public const int RepeatReportFrames = 300;

    private readonly World world;
    // Keyed by what the line names, so the copies of one template failing alike count as one fault.
    private readonly Dictionary<(string What, Type Type, string Message), Entry> seen = new();
    private int pending;

    private sealed class Entry(string line, long frame)
    {
        public readonly string Line = line;
        public long ReportedFrame = frame;
        public int Repeats;
    }

    internal FaultLog(World world) => this.world = world;

    /// <summary>Faults caught since the world was made, repeats included.</summary>
    public long Count { get; private set; }

    internal void Report(Component component, string call, Exception e) =>
        Report($"{call} of {component.GetType().Name} on '{PathOf(component)}'", e);

    internal void Report(Routine routine, Exception e) =>
        Report($"routine {RoutineName(routine)} of {routine.Host.GetType().Name} on '{PathOf(routine.Host)}'", e);

    private void Report(string what, Exception e)
    {
        Count++;
        var key = (what, e.GetType(), e.Message);
        if (seen.TryGetValue(key, out var entry))
        {
            if (entry.Repeats++ == 0) pending++;
            return;
        }
        string line = $"{what} threw {e.GetType().Name}: {e.Message}{Where(e)}";
        seen[key] = new Entry(line, world.Clock.FrameCount);
        world.LogError(line);
    }

    /// <summary>End of a frame: counts of faults that repeated for a while.</summary>
    internal void EndFrame()
    {
        if (pending == 0) return;
        long frame = world.Clock.FrameCount;
        foreach (var entry in seen.Values)
            if (entry.Repeats > 0 && frame - entry.ReportedFrame >= RepeatReportFrames) WriteRepeats(entry, frame);
    }

    /// <summary>Writes the counts of every repeated fault not yet written (hosts call this when a run ends; a scene load does it too).</summary>
    public void Flush()
    {
        if (pending > 0)
            foreach (var entry in seen.Values)
                if (entry.Repeats > 0) WriteRepeats(entry, world.Clock.FrameCount);
    }

    internal void Clear()
    {
        Flush();
        seen.Clear();
    }

    private void WriteRepeats(Entry entry, long frame)
    {
        world.LogError($"{entry.Line} (again {entry.Repeats} {(entry.Repeats == 1 ? "time" : "times")} in {frame - entry.ReportedFrame} frames)");
        entry.Repeats = 0;
        entry.ReportedFrame = frame;
        pending--;
    }

    private static string PathOf(Component c)
    {
        if (!c.HasObject) return "(detached)";
        string path = c.GameObject.Name;
        for (var t = c.GameObject.Transform.Parent; t != null; t = t.Parent) path = t.GameObject.Name + "/" + path;
        return path;
    }

    /// <summary>The iterator's method name: "Blink" for the compiler's "&lt;Blink&gt;d__3" (or "&lt;Run&gt;g__Blink|3_0" of a local function).</summary>
    private static string RoutineName(Routine r)
    {
        string name = r.Steps.GetType().Name;
        int local = name.IndexOf("g__", StringComparison.Ordinal);
        if (local >= 0)
        {
            int end = name.IndexOf('|', local);
            return end > local + 3 ? name[(local + 3)..end] : name;
        }
        int open = name.IndexOf('<'), close = name.IndexOf('>');
        return open >= 0 && close > open + 1 ? name[(open + 1)..close] : name;
    }

    private static string Where(Exception e)
    {
        var site = e.TargetSite;
        return site?.DeclaringType is { } type ? $" (in {type.Name}.{site.Name})" : "";
    }
}
