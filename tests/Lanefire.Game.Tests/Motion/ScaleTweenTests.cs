using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Game.Tests.Motion.MotionAssert;

namespace Lanefire.Game.Tests.Motion;

public class ScaleTweenTests
{
    private static readonly Vector3 Org = new(1f, 2f, 3f);

    [Fact]
    public void BlewUpScale_swells_to_one_plus_inc_and_settles_on_the_callers_scale()
    {
        var scene = new MotionScene();
        // The object's own scale is not the one it settles on.
        scene.Target.LocalScale = new Vector3(5f, 5f, 5f);
        scene.StartNextFrame(() => ExtensionMethod.BlewUpScale(scene.Target, Org, 0.3f, 4f));
        var first = scene.Target.LocalScale;
        var scales = scene.RunToEnd(() => scene.Target.LocalScale);
        scales.Insert(0, first);

        foreach (var s in scales)
        {
            // One factor on every axis.
            Close(s.X / Org.X, s.Y / Org.Y, 1e-5f);
            Close(s.X / Org.X, s.Z / Org.Z, 1e-5f);
        }
        float peak = scales.Max(s => s.X / Org.X);
        Assert.InRange(peak, 1.29f, 1.3f + 1e-6f);
        Assert.Equal(Org, scene.Target.LocalScale);
        // The last swelling step already wrote the bound: exactly the caller's scale.
        Assert.Equal(Org, scales[^2]);
        Assert.InRange(scene.Elapsed, 0.2f, 0.3f);
    }

    [Fact]
    public void BlewUpScale_on_an_object_already_gone_ends_at_once_without_writing()
    {
        var scene = new MotionScene();
        scene.World.Destroy(scene.Target.GameObject);
        scene.Host.Step();
        var before = scene.Target.LocalScale;
        scene.StartNextFrame(() => ExtensionMethod.BlewUpScale(scene.Target, Org, 0.3f, 4f));
        Assert.True(scene.Routine.IsCompleted);
        Assert.Equal(before, scene.Target.LocalScale);
    }

    [Fact]
    public void BlewUpScale_started_during_another_ends_on_its_own_callers_scale()
    {
        var scene = new MotionScene();
        var other = scene.World.CreateObject("Other").AddComponent<TweenStarter>();
        scene.StartNextFrame(() => ExtensionMethod.BlewUpScale(scene.Target, Org, 0.5f, 2f));
        scene.Host.Step(3);
        other.startFrame = scene.World.Clock.FrameCount + 1;
        other.tween = () => ExtensionMethod.BlewUpScale(scene.Target, Org, 0.5f, 2f);
        scene.RunToEnd();
        Assert.NotEqual(Org, scene.Target.LocalScale);
        scene.Host.StepUntil(() => !other.routine!.IsRunning, 60);
        Assert.Equal(Org, scene.Target.LocalScale);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Squeeze_swells_and_squashes_by_half_waves_around_the_x_of_its_scale(int times)
    {
        var scene = new MotionScene();
        scene.Target.GameObject.SetActive(false);
        var dir = new Vector3(1f, 0f, -1f);
        Vector3 first = default;
        scene.StartNextFrame(
            () => ExtensionMethod.Squeeze(scene.Target, new Vector3(2f, 1f, 1f), dir, 0.1f, 2f, times),
            () => first = scene.Target.LocalScale);
        Assert.True(scene.Target.GameObject.ActiveSelf);
        var scales = scene.RunToEnd(() => scene.Target.LocalScale);
        scales.Insert(0, first);

        // Every axis starts from x = 2; y carries no part of the direction and stays there.
        Assert.All(scales, s => Assert.Equal(2f, s.Y));
        Assert.All(scales, s => Close(4f, s.X + s.Z, 1e-5f));
        // The first step is a small stretch along the direction.
        Assert.InRange(first.X, 2.001f, 2.05f);
        Assert.InRange(scales.Max(s => s.X), 2.099f, 2.1f + 1e-5f);
        if (times > 1) Assert.InRange(scales.Min(s => s.X), 1.9f - 1e-5f, 1.901f);

        // One half wave per unit: the sign of the stretch flips times − 1 times.
        int flips = 0, lastSign = 1;
        foreach (var s in scales.Where(s => MathF.Abs(s.X - 2f) > 1e-4f))
        {
            int sign = MathF.Sign(s.X - 2f);
            if (sign != lastSign) flips++;
            lastSign = sign;
        }
        Assert.Equal(times - 1, flips);

        Close(new Vector3(2f, 2f, 2f), scene.Target.LocalScale, 1e-5f);
        float duration = times / 2f;
        Assert.InRange(scene.Elapsed, duration - scene.Dt, duration + 2f * scene.Dt);
    }

    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(false, true, 1.5f)]
    [InlineData(true, false, 1.5f)]
    [InlineData(true, true, 1.5f)]
    public void PopObj_waits_pops_waits_and_resets_only_when_it_hides(bool isActive, bool dontReset, float endFactor)
    {
        // A pop curve that stands at 1.5 beyond its end, so a reset shows.
        var pop = Curve.Linear(0f, 0f, 1f, 1.5f);
        var scene = new MotionScene();
        scene.Target.LocalScale = Org;
        scene.Target.GameObject.SetActive(false);
        scene.StartNextFrame(() => ExtensionMethod.PopObj(scene.Target, pop, 2f, 0.5f, 0.3f, isActive, dontReset));
        var trace = scene.RunToEnd(() => (scene.Elapsed, Active: scene.Target.GameObject.ActiveSelf, Scale: scene.Target.LocalScale));

        int shown = trace.FindIndex(e => e.Active);
        Assert.InRange(trace[shown].Elapsed, 0.5f, 0.5f + 2f * scene.Dt);
        Assert.All(trace.Take(shown), e => Assert.Equal(Org, e.Scale));
        // Popping from nothing: the first frame shown is well below the full scale.
        Assert.True(trace[shown].Scale.X < 0.5f * Org.X, $"first shown scale {trace[shown].Scale}");
        Assert.All(trace.Skip(shown).Take(trace.Count - shown - 1), e => Assert.True(e.Active));

        Assert.Equal(isActive, scene.Target.GameObject.ActiveSelf);
        Close(Org * endFactor, scene.Target.LocalScale, 1e-5f);
        // Held at the popped scale through the end wait.
        var held = trace.Take(trace.Count - 1).Where(e => e.Elapsed > 1f).ToList();
        Assert.NotEmpty(held);
        Assert.All(held, e => Close(Org * 1.5f, e.Scale, 1e-5f));
        // 0.5 + about 1/speed + 0.3; the first two popping steps share a frame.
        Assert.InRange(scene.Elapsed, 1.3f - 2f * scene.Dt, 1.3f + 2f * scene.Dt);
    }

    [Fact]
    public void Bounce_swings_shrink_cycle_by_cycle_over_its_duration()
    {
        var scene = new MotionScene();
        scene.Target.LocalScale = Org;
        scene.Target.GameObject.SetActive(false);
        scene.StartNextFrame(() => ExtensionMethod.Bounce(scene.Target, 3, 2f, 0.3f));
        Assert.True(scene.Target.GameObject.ActiveSelf);
        var first = (Elapsed: 0f, Scale: scene.Target.LocalScale);
        var trace = scene.RunToEnd(() => (scene.Elapsed, Scale: scene.Target.LocalScale));
        trace.Insert(0, first);
        var written = trace.Take(trace.Count - 1).ToList();
        // Its clock starts 0.02 s early, so the step in the starting frame already swells.
        Assert.True(first.Scale.X > Org.X * 1.05f, $"first written scale {first.Scale}");

        // Each cycle is 1/speed = 0.5 s, counted from 0.02 s before the start.
        var swing = new float[3];
        foreach (var (elapsed, scale) in written)
        {
            float f = scale.X / Org.X - 1f;
            Close(1f + f, scale.Y / Org.Y, 1e-5f);
            Close(1f + f, scale.Z / Org.Z, 1e-5f);
            int cycle = (int)MathF.Ceiling((elapsed + 0.02f) / 0.5f);
            swing[cycle - 1] = MathF.Max(swing[cycle - 1], MathF.Abs(f));
        }
        Assert.InRange(swing[0], 0.3f * 0.97f, 0.3f + 1e-5f);
        Assert.InRange(swing[1], 0.15f * 0.97f, 0.15f + 1e-5f);
        Assert.InRange(swing[2], 0.1f * 0.97f, 0.1f + 1e-5f);

        Assert.InRange(scene.Elapsed, 1.48f, 1.5f + 0.01f);
        // Not reset: the end leaves what the last step wrote.
        Assert.Equal(written[^1].Scale, scene.Target.LocalScale);
        Assert.NotEqual(Org, scene.Target.LocalScale);
    }
}
