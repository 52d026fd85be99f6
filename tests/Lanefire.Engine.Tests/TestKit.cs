using System.Collections;
using System.Numerics;

namespace Lanefire.Engine.Tests;

/// <summary>A shared list of what happened, in order.</summary>
public sealed class EventLog
{
    public List<string> Lines { get; } = new();
    public void Add(string line) => Lines.Add(line);

    /// <summary>The lines recorded from the given index on.</summary>
    public List<string> Since(int index) => Lines.Skip(index).ToList();
}

/// <summary>
/// Records every lifecycle call as "frame:label.event", where frame is the clock's frame count at
/// the moment of the call (0 before the first frame). Optional hooks let a test act inside a call.
/// </summary>
public class Probe : Component
{
    public string label = "";
    public EventLog? log;
    public Action<Probe>? onCreate;
    public Action<Probe>? onFirstFrame;
    public Action<Probe>? onFrame;
    public Action<Probe, Collider>? onContact;

    public long Frame => World.Clock.FrameCount;

    public void Note(string what) => log?.Add($"{Frame}:{label}.{what}");

    /// <summary>Logs a line of its own, for routines that speak for themselves.</summary>
    public void Say(string what) => log?.Add($"{Frame}:{what}");

    protected internal override void OnCreate()
    {
        Note("create");
        onCreate?.Invoke(this);
    }

    protected internal override void OnFirstFrame()
    {
        Note("setup");
        onFirstFrame?.Invoke(this);
    }

    protected internal override void OnFrame()
    {
        Note("frame");
        onFrame?.Invoke(this);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        Note("contact:" + other.GameObject.Name);
        onContact?.Invoke(this, other);
    }

    protected internal override void OnDestroyed() => Note("destroyed");
}

/// <summary>An error line a test's world logged where none was expected.</summary>
public sealed class LoggedErrorException(string line) : Exception("error line logged: " + line);

public static class Kit
{
    public const float Eps = 1e-4f;

    /// <summary>A world whose scene 0 is built by the given action, loaded through a headless host.</summary>
    public static HeadlessHost Host(Action<World> build, float frameTime = 1f / 30f, int seed = 1)
    {
        var world = new World(seed);
        FailOnErrors(world);
        world.RegisterScene(0, build);
        var host = new HeadlessHost(world, frameTime);
        host.Load(0);
        return host;
    }

    /// <summary>
    /// The world catches what components throw and logs it as an error line, so a test whose
    /// world logs one must fail: the line is thrown out of the call that logged it.
    /// </summary>
    public static void FailOnErrors(World world) => world.LogSink = (level, line) =>
    {
        if (level == LogLevel.Error) throw new LoggedErrorException(line);
    };

    /// <summary>A world with an empty scene 0 loaded, for tests that build objects directly.</summary>
    public static HeadlessHost EmptyHost(float frameTime = 1f / 30f) => Host(_ => { }, frameTime);

    public static Probe AddProbe(this GameObject go, EventLog log, string? label = null)
    {
        var p = go.AddComponent<Probe>();
        p.label = label ?? go.Name;
        p.log = log;
        return p;
    }

    public static IEnumerator Steps(params object?[] waits)
    {
        foreach (var w in waits) yield return w;
    }

    public static void Near(Vector3 expected, Vector3 actual, float eps = Eps)
    {
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
    }

    public static void Near(float expected, float actual, float eps = Eps)
    {
        Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation (q and −q are the same turn).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float eps = Eps)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot >= 1f - eps, $"expected {expected}, got {actual}");
    }

    /// <summary>The Hamilton product written out, independent of any library's operator.</summary>
    public static Quaternion Hamilton(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y + a.Y * b.W + a.Z * b.X - a.X * b.Z,
        a.W * b.Z + a.Z * b.W + a.X * b.Y - a.Y * b.X,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
