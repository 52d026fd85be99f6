/*
 * Tests of World.Destroy: when an object goes, what goes with it and how repeated or bad calls
 * behave. Destroy only marks the object, and the removal happens at the end of a frame, so the
 * tests call it, step the host and then look at Exists, the scene lookups and the event log.
 * Delays are measured in game time, which moves only with Step.
 */
using System.Collections;
using System.Numerics;

namespace Lanefire.Engine.Tests;

public class DestroyTests
{
    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_then_removes_the_whole_hierarchy()
    {
        var log = new EventLog();
        GameObject? victim = null, child = null;
        Probe? victimProbe = null;
        var seen = new List<string>();
        var host = Kit.Host(w =>
        {
            var killer = w.CreateObject("Killer").AddProbe(log);
            victim = w.CreateObject("Victim");
            victimProbe = victim.AddProbe(log);
            child = w.CreateObject("VictimChild", victim.Transform);
            child.AddProbe(log);
            var watcher = w.CreateObject("Watcher").AddProbe(log);

            killer.onFrame = p =>
            {
                if (p.Frame != 2) return;
                p.Destroy(victim);
                p.StartRoutine(Watch());
            };
            watcher.onFrame = p =>
            {
                if (p.Frame == 2) seen.Add($"step:{victim.Exists()}");
            };

            IEnumerator Watch()
            {
                // Resumes after the frame hooks, so "end" follows "step" in the list. The victim
                // exists even here, which puts the removal after the end-of-frame routines.
                yield return Wait.EndOfFrame;
                seen.Add($"end:{victim.Exists()}");
            }
        });

        host.Step(2);
        Assert.Equal(new[] { "step:True", "end:True" }, seen);
        // The victim still gets its own frame call in the frame in which its destruction was asked
        // for.
        Assert.Contains("2:Victim.frame", log.Lines);
        Assert.Contains("2:VictimChild.destroyed", log.Lines);
        Assert.Contains("2:Victim.destroyed", log.Lines);
        Assert.False(victim.Exists());
        Assert.False(child.Exists());
        Assert.False(victimProbe.Exists());
        Assert.DoesNotContain(victim!, host.World.Roots);
        Assert.Null(host.World.Find("VictimChild"));

        // Earlier lines rightly name Victim, so only lines logged from this index on are searched.
        int mark = log.Lines.Count;
        host.Step();
        Assert.DoesNotContain(log.Since(mark), l => l.Contains("Victim"));
    }

    /// <summary>
    /// With frames of 0.125, a delay of 0.25 takes 2 frames and 0.5 takes 4. A delay of 0.6 is 4.8
    /// frames long, so the object goes in the fifth.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2)]
    [InlineData(0.5f, 4)]
    [InlineData(0.6f, 5)]
    public void A_delayed_destroy_happens_once_that_much_game_time_has_passed(float delay, int framesUntilGone)
    {
        var host = Kit.EmptyHost(frameTime: 0.125f);
        // Moves game time off zero, so the delay must count from the call: 0.25 is due at 0.375,
        // after two more steps, not at 0.25 after one.
        host.Step(); // game time 0.125
        var go = host.World.CreateObject("Delayed");
        host.World.Destroy(go, delay);

        host.Step(framesUntilGone - 1);
        Assert.True(go.Exists());
        host.Step();
        Assert.False(go.Exists());
    }

    [Fact]
    public void Destroying_twice_or_after_the_fact_is_a_no_op()
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var go = host.World.CreateObject("Twice");
        go.AddProbe(log);

        host.World.Destroy(go);
        // A delayed request for an object already waiting to go must neither postpone the removal
        // nor cause a second one later. The call after the five steps covers an object already
        // gone.
        host.World.Destroy(go, 0.1f);
        host.World.Destroy(go);
        host.Step(5);
        host.World.Destroy(go);
        host.Step();

        Assert.Equal(1, log.Lines.Count(l => l.EndsWith("Twice.destroyed")));
    }

    [Fact]
    public void Existence_checks_treat_null_destroyed_objects_and_their_components_as_gone()
    {
        var host = Kit.EmptyHost();
        var go = host.World.CreateObject("Gone");
        var probe = go.AddComponent<Probe>();
        GameObject? none = null;
        Component? noComponent = null;

        Assert.True(go.Exists());
        Assert.True(probe.Exists());
        // Exists can be called on a null reference and answers false instead of throwing.
        Assert.False(none.Exists());
        Assert.False(noComponent.Exists());

        go.SetActive(false); // inactive is not gone
        Assert.True(go.Exists());

        host.World.Destroy(go);
        host.Step();
        Assert.False(go.Exists());
        Assert.False(probe.Exists());
        Assert.False(go.Transform.Exists());
    }

    [Fact]
    public void Routines_of_a_destroyed_host_stop()
    {
        int ticks = 0;
        var host = Kit.EmptyHost();
        var go = host.World.CreateObject("Host");
        var probe = go.AddComponent<Probe>();
        var routine = probe.StartRoutine(Tick());

        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        host.Step(2);
        host.World.Destroy(go);
        host.Step();
        // The routine may still tick during the step that removes its host, so the count is taken
        // only after that step.
        int after = ticks;
        host.Step(3);

        Assert.Equal(after, ticks);
        Assert.True(routine.IsStopped);
    }

    [Fact]
    public void Bad_input_to_copy_and_destroy_fails_clearly()
    {
        var host = Kit.EmptyHost();
        var w = host.World;
        var go = w.CreateObject("Some");

        // The casts choose the overload, since a bare null would fit both the object and the
        // component version.
        Assert.Throws<ArgumentNullException>(() => w.Instantiate((GameObject)null!));
        Assert.Throws<ArgumentNullException>(() => w.Instantiate((GameObject)null!, Vector3.Zero, Quaternion.Identity));
        Assert.Throws<ArgumentNullException>(() => w.Instantiate((GameObject)null!, go.Transform));
        Assert.Throws<ArgumentNullException>(() => w.Instantiate((Probe)null!));
        Assert.Throws<ArgumentNullException>(() => w.Instantiate((Probe)null!, go.Transform));
        Assert.Throws<ArgumentNullException>(() => w.Destroy(null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Destroy(go, -1f));
        // NaN compares false with everything, so a plain check for a delay below zero would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Destroy(go, float.NaN));

        // The object is still alive here because the rejected calls above threw without scheduling
        // anything. Once it is destroyed the reference is not null, hence
        // InvalidOperationException rather than ArgumentNullException.
        w.Destroy(go);
        host.Step();
        Assert.Throws<InvalidOperationException>(() => w.Instantiate(go));
    }
}
