/*
 * Checks the end of a run in a RunnerFixture scene, from the call that ends it to the reload that
 * starts the next. Die or GameCompleted changes the game state at once, while the panel opens only
 * when its delay has passed in steps of the host. After Next the load waits for the end of the
 * frame, and the fixture's Manager and Runner then give the new objects, so a test that needs the
 * old ones keeps them beforehand. ContactProbe counts the trigger contacts that reach the object
 * it sits on.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Flow;

[Collection(SceneCollection.Name)]
public class RunEndTests
{
    [Fact]
    public void Die_fails_the_run_at_once_and_the_runner_stops_in_that_frame()
    {
        var f = RunnerFixture.Create();
        f.Host.Step(20);
        // The number of bullets is kept from before Die, so the check at the end shows that none
        // has been added since.
        int shots = f.Bullets.ChildCount;
        f.Runner.Die();
        Assert.Equal(GameState.Failed, f.Manager.gameState);
        Assert.False(f.Runner.GetComponent<Collider>()!.Enabled);
        Assert.True(f.Runner.IsFallingBack);

        // The runner still moves while falling back, so its resting place can be read only once
        // that is over.
        f.Host.StepUntil(() => !f.Runner.IsFallingBack, 30);
        var rest = f.Runner.Transform.Position;
        f.Host.Step(40);
        Assert.Equal(rest, f.Runner.Transform.Position);
        Assert.Equal(shots, f.Bullets.ChildCount);
    }

    [Fact]
    public void After_Die_no_contact_reaches_the_runner()
    {
        // With no forward speed the runner does not run on, so the rock placed on it later stays
        // within reach.
        var f = RunnerFixture.Create(s => s.VerSpeed = 0f);
        f.Host.Step();
        var counter = f.Runner.GameObject.AddComponent<ContactProbe>();
        f.Runner.Die();
        f.Host.StepUntil(() => !f.Runner.IsFallingBack, 30);
        var rock = f.World.CreateObject("Rock");
        // The rock sits exactly on the runner with a box three units wide, so the two overlap and
        // only the ended run can keep the contact away.
        rock.Transform.Position = f.Runner.Transform.Position;
        rock.AddComponent<BoxCollider>().Size = new Vector3(3f);
        f.Host.Step(3);
        Assert.Equal(0, counter.contacts);
    }

    [Fact]
    public void The_failure_panel_opens_three_seconds_of_game_time_after_Die()
    {
        var f = RunnerFixture.Create();
        f.Host.Step(5);
        float died = f.World.Clock.GameTime;
        f.Runner.Die();
        var fail = f.Panels.failGroup.GameObject;
        Assert.True(f.Host.StepUntil(() => fail.ActiveSelf, 200));
        // The panel can open only on a step, so up to one step of 1/30 second may be added: about
        // 3.000 to 3.033 seconds, with a small margin for rounding.
        Assert.InRange(f.World.Clock.GameTime - died, 3f - 1e-4f, 3f + 1f / 30f + 1e-4f);
        Assert.False(f.Panels.successGroup.GameObject.ActiveSelf);

        // it fades in along the shared curve over half a second and stays open
        var group = f.Panels.failGroup;
        Assert.InRange(group.Alpha, 0.01f, 0.2f);
        // Together with the step that opened the panel this makes fifteen, and 15/30 is the half
        // second at which the curve is read at its end.
        f.Host.Step(14);
        Assert.Equal(f.Manager.popCurve.Evaluate(1f), group.Alpha);
        f.Host.Step(30);
        Assert.True(fail.ActiveSelf);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void Success_shows_nothing_until_its_delay_then_only_the_success_panel()
    {
        var f = RunnerFixture.Create();
        f.Host.Step();
        f.Manager.GameCompleted(true, 1.5f);
        Assert.Equal(GameState.Completed, f.Manager.gameState);
        // This stops at 1.45 seconds, just short of the delay, and the three steps that follow add
        // 0.1 and carry it to 1.55.
        f.Host.StepSeconds(1.5f - 0.05f);
        Assert.False(f.Panels.successGroup.GameObject.ActiveSelf);
        f.Host.Step(3);
        Assert.True(f.Panels.successGroup.GameObject.ActiveSelf);
        Assert.False(f.Panels.failGroup.GameObject.ActiveSelf);
        Assert.Equal(0f, f.Panels.failGroup.Alpha);
    }

    [Fact]
    public void A_delay_of_zero_opens_the_panel_one_step_later()
    {
        var f = RunnerFixture.Create();
        f.Host.Step();
        f.Manager.GameCompleted(false, 0f);
        // Even without a delay the panel does not open inside the call itself; it takes the next
        // step.
        Assert.False(f.Panels.failGroup.GameObject.ActiveSelf);
        f.Host.Step();
        Assert.True(f.Panels.failGroup.GameObject.ActiveSelf);
    }

    [Fact]
    public void Next_reloads_the_level_from_scratch()
    {
        var f = RunnerFixture.Create();
        f.Host.Step(20);
        var oldManager = f.Manager;
        var oldRunner = f.Runner;
        // Cash and speed are changed first, so the checks after the reload show that neither
        // carries over.
        f.Manager.UpdateCash(250);
        f.Runner.SetSpeed(5f);
        f.Runner.Die();
        f.Host.StepSeconds(3.2f);

        f.Panels.Next();
        Assert.Same(oldManager, GameManager.instance); // the load happens at the end of the frame
        f.Host.Step();
        // The fixture built the scene once in Create, so two means exactly one reload.
        Assert.Equal(2, f.Builds);
        Assert.NotSame(oldManager, f.Manager);
        Assert.NotSame(oldRunner, f.Runner);
        Assert.False(oldRunner.GameObject.Exists());
        Assert.Equal("0", f.Manager.cashTxt.Text);
        Assert.Equal(0d, f.Manager.CashValue);
        Assert.Equal(GameState.Playing, f.Manager.gameState);
        Assert.False(f.Panels.failGroup.GameObject.ActiveSelf);
        Assert.Equal(3f, f.Runner.bulletData.curSpeed); // authored again; raised on its first frame
        f.Host.Step();
        Assert.Equal(4f, f.Runner.bulletData.curSpeed);
        Assert.True(f.Runner.GetComponent<Collider>()!.Enabled);
    }
}

/// <summary>
/// Must be on the runner's object before the contact happens, as it counts only entries raised from
/// then on.
/// </summary>
internal sealed class ContactProbe : Component
{
    public int contacts;

    protected override void OnTriggerEnter(Collider other) => contacts++;
}
