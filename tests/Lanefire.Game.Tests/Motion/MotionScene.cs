using System.Collections;
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Motion;

/// <summary>Starts a tween from its per-frame step in a chosen frame, as game components do.</summary>
internal sealed class TweenStarter : Component
{
    public long startFrame = 2;
    public Func<IEnumerator>? tween;
    /// <summary>Runs right after the start call returns, that is after step 1.</summary>
    public Action? afterStart;
    public Routine? routine;

    protected override void OnFrame()
    {
        if (tween == null || World.Clock.FrameCount != startFrame) return;
        routine = StartRoutine(tween());
        afterStart?.Invoke();
    }
}

/// <summary>Moves its object by a fixed step in every per-frame step.</summary>
internal sealed class Drifter : Component
{
    public Vector3 step;

    protected override void OnFrame() => Transform.Position += step;
}

/// <summary>
/// A headless scene stepped at 1/30 s: a host object with a <see cref="TweenStarter"/>, and a
/// target under an (unturned) parent. Extra objects come from the build callback.
/// </summary>
internal sealed class MotionScene
{
    public const float Frame = 1f / 30f;

    public readonly World World;
    public readonly HeadlessHost Host;
    public TweenStarter Starter = null!;
    public Transform Parent = null!;
    public Transform Target = null!;
    public readonly List<string> Log = new();

    public MotionScene(Action<MotionScene>? build = null, int seed = 7)
    {
        World = new World(seed);
        TestLog.FailOnErrors(World, lines: Log);
        World.RegisterScene(0, w =>
        {
            Starter = w.CreateObject("Host").AddComponent<TweenStarter>();
            Parent = w.CreateObject("Parent").Transform;
            Target = w.CreateObject("Target", Parent).Transform;
            build?.Invoke(this);
        });
        Host = new HeadlessHost(World, Frame);
        Host.Load(0);
    }

    public Routine Routine => Starter.routine ?? throw new InvalidOperationException("The tween has not been started yet.");

    /// <summary>Game time at the start of the frame that started the tween.</summary>
    public float StartTime { get; private set; }

    /// <summary>Frame time as the routines read it.</summary>
    public float Dt => World.Clock.FrameTime;

    /// <summary>Start the tween in the per-frame step of the next frame and step that frame.</summary>
    public void StartNextFrame(Func<IEnumerator> tween, Action? afterStart = null)
    {
        Starter.tween = tween;
        Starter.afterStart = () =>
        {
            StartTime = World.Clock.GameTime;
            afterStart?.Invoke();
        };
        Starter.startFrame = World.Clock.FrameCount + 1;
        Host.Step();
    }

    /// <summary>
    /// Step frames until the tween is no longer running, sampling after every frame (the
    /// frame in which it ends included). Fails if it is still running after the limit.
    /// </summary>
    public List<T> RunToEnd<T>(Func<T> sample, int maxFrames = 600)
    {
        var samples = new List<T>();
        for (int i = 0; i < maxFrames && Routine.IsRunning; i++)
        {
            Host.Step();
            samples.Add(sample());
        }
        Assert.False(Routine.IsRunning, $"still running after {maxFrames} frames");
        return samples;
    }

    public void RunToEnd(int maxFrames = 600) => RunToEnd(() => 0, maxFrames);

    /// <summary>Seconds of game time from the start frame to the frame now ended.</summary>
    public float Elapsed => World.Clock.GameTime - StartTime;

    /// <summary>A path node with its incoming handle (child 0) and outgoing handle (child 1) at world positions.</summary>
    public Transform Node(string name, Vector3 position, Vector3 inHandle, Vector3 outHandle, Transform? parent = null)
    {
        var node = World.CreateObject(name, parent).Transform;
        node.Position = position;
        World.CreateObject(name + ".in", node).Transform.Position = inHandle;
        World.CreateObject(name + ".out", node).Transform.Position = outHandle;
        return node;
    }

    public static Curve Linear01 => Curve.Linear(0f, 0f, 1f, 1f);
}

internal static class MotionAssert
{
    public static void Close(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Close(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return float.RadiansToDegrees(2f * MathF.Acos(dot));
    }

    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.05f)
    {
        float angle = AngleBetween(expected, actual);
        Assert.True(angle <= toleranceDegrees, $"rotations differ by {angle}°: expected {expected}, got {actual}");
    }
}
