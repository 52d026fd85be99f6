using System.Collections;
using System.Numerics;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Game.Tests.Motion;

/// <summary>One value read after a step of an effect, with the frame it ran in.</summary>
internal readonly record struct StepSample<T>(long Frame, float GameTime, T Value);

/// <summary>The samples of one effect, taken after each of its steps (its last one included).</summary>
internal sealed class EffectTrace<T>
{
    public readonly List<StepSample<T>> Steps = new();
    public Routine? Routine;

    /// <summary>Game time of the frame that started the effect.</summary>
    public float StartTime;

    public bool Finished => Routine is { IsCompleted: true };
}

/// <summary>Starts scheduled effects from its per-frame step, as game components do.</summary>
internal sealed class EffectStarter : Component
{
    private readonly List<(long Frame, Action Start)> pending = new();

    public void Schedule(long frame, Action start) => pending.Add((frame, start));

    protected override void OnFrame()
    {
        long now = World.Clock.FrameCount;
        foreach (var (frame, start) in pending.ToArray())
        {
            if (frame != now) continue;
            pending.Remove((frame, start));
            start();
        }
    }
}

/// <summary>
/// A headless scene stepped at 1/30 s: an object whose starter component runs the effects, and
/// whatever targets the build callback makes.
/// </summary>
internal sealed class EffectRig
{
    public const float Frame = 1f / 30f;

    public readonly World World = new(seed: 3);
    public readonly HeadlessHost Host;
    private EffectStarter starter = null!;

    public EffectRig(Action<World>? build = null)
    {
        TestLog.FailOnErrors(World);
        World.RegisterScene(0, w =>
        {
            starter = w.CreateObject("Effects").AddComponent<EffectStarter>();
            build?.Invoke(w);
        });
        Host = new HeadlessHost(World, Frame);
        Host.Load(0);
    }

    /// <summary>Frame time as the routines read it.</summary>
    public float Dt => World.Clock.FrameTime;

    /// <summary>
    /// Start the effect in the per-frame step of the given frame (default: the next one),
    /// sampling <paramref name="probe"/> after each of its steps.
    /// </summary>
    public EffectTrace<T> Start<T>(Func<IEnumerator> effect, Func<T> probe, long? frame = null)
    {
        var trace = new EffectTrace<T>();
        starter.Schedule(frame ?? World.Clock.FrameCount + 1, () =>
        {
            trace.StartTime = World.Clock.GameTime;
            trace.Routine = starter.StartRoutine(Traced(effect(), () =>
                trace.Steps.Add(new StepSample<T>(World.Clock.FrameCount, World.Clock.GameTime, probe()))));
        });
        return trace;
    }

    /// <summary>Step until the effect has finished; fails if it is still running after the limit.</summary>
    public void RunToEnd<T>(EffectTrace<T> trace, int maxFrames = 300)
    {
        for (int i = 0; i < maxFrames && !trace.Finished; i++) Host.Step();
        Assert.True(trace.Finished, $"still running after {maxFrames} frames");
    }

    // Passes the effect's waits through unchanged, so its steps run exactly when they would alone.
    private static IEnumerator Traced(IEnumerator effect, Action afterStep)
    {
        while (true)
        {
            bool more = effect.MoveNext();
            afterStep();
            if (!more) yield break;
            yield return effect.Current;
        }
    }

    public static MeshRenderer MeshObject(World w, string name, Material material)
    {
        var go = w.CreateObject(name);
        go.AddComponent<MeshFilter>().Mesh = MeshBuilder.CreateBox("Box", Vector3.One);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    public static Transform Canvas(World w) => w.CreateObject("Canvas").AddComponent<Canvas>().Transform;

    public static T UiElement<T>(World w, string name, Transform parent) where T : Component, new()
    {
        var go = w.CreateObject(name, parent);
        go.AddComponent<UiRect>();
        return go.AddComponent<T>();
    }
}
