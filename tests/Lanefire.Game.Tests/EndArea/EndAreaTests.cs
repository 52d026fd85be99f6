/*
 * Checks the end of a run: the rock wall that grows layer by layer, the end area that moves with
 * the newest platform piece, the arrival line, and the break-through that wins. Each test
 * configures an EndFixture, steps its host and reads the area, the manager and the panels. The
 * wall gains one layer of three rocks a frame, so tests that need all of it call BuildWall before
 * RockAt. A run ends once: after a failure or a win the area stops following, and whichever
 * outcome came first stands.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Ending;

[Collection(SceneCollection.Name)]
public class EndAreaTests
{
    /// <summary>
    /// A layer's strength is first + step × index: 30 with a step of -10 gives 30, 20, 10. With
    /// zero layers the loop is skipped and the final checks expect an empty wall.
    /// </summary>
    [Theory]
    [InlineData(4, 10, 5, new[] { 10f, 15f, 20f, 25f })]
    [InlineData(3, 30, -10, new[] { 30f, 20f, 10f })] // later layers may be weaker
    [InlineData(1, 7, 100, new[] { 7f })]
    [InlineData(0, 10, 5, new float[0])]
    public void The_wall_rises_in_strength_layer_by_layer_one_layer_a_frame(int layers, int first, int step, float[] strengths)
    {
        var f = EndFixture.Create(s => s.Area = a =>
        {
            a.chestboxCols = layers;
            a.initChestStrength = first;
            a.strengthInc = step;
        });
        Assert.Empty(f.Area.Rocks); // nothing before the first frame ends

        for (int i = 0; i < layers; i++)
        {
            f.Host.Step();
            Assert.Equal(3 * (i + 1), f.Area.Rocks.Count);
            // Counts just the children that carry a Rock, so other objects in the container would
            // not upset the number.
            Assert.Equal(3 * (i + 1), f.Area.rockContainer.Children.Count(c => c.GameObject.GetComponent<Rock>() != null));
            for (int r = 0; r < 3; r++)
            {
                var rock = f.RockAt(i, r);
                Assert.Equal(strengths[i], rock.Health);
                Assert.Equal(strengths[i], rock.MaxHealth);
                Assert.Equal(((int)strengths[i]).ToString(), rock.rockTxt.Text);
                // A rock's note is worth the strength of its layer, so tougher rocks pay more.
                Assert.Equal((double)strengths[i], rock.cashNote.cashVal);
            }
        }

        // Extra frames after the last layer, to show that building stops at chestboxCols.
        f.Host.Step(3);
        Assert.Equal(3 * layers, f.Area.Rocks.Count);
        Assert.Equal(layers, f.Area.LayersBuilt);
    }

    [Fact]
    public void Rocks_stand_at_the_spacing_across_and_along_the_wall()
    {
        var f = EndFixture.Create(s => s.Area = a =>
        {
            a.chestboxCols = 2;
            // X is the spacing across and Z the spacing along the wall. The 7 in Y must have no
            // effect: the rocks below are all expected at height 1.
            a.rockDis = new Vector3(2f, 7f, 3f);
            a.chestInitPos = new Vector3(0f, 1f, 5f);
        });
        f.BuildWall();
        float[] xs = { -2f, 0f, 2f };
        for (int layer = 0; layer < 2; layer++)
        for (int r = 0; r < 3; r++)
            Assert.Equal(new Vector3(xs[r], 1f, 5f + 3f * layer), f.RockAt(layer, r).Transform.LocalPosition);
    }

    /// <summary>
    /// A layer counts for a column once its rock there and those before it are gone. With the
    /// runner in column 1, breaking (1,1) gives 0 because (0,1) still stands; breaking (0,1) then
    /// opens both layers at once and the count jumps to 2.
    /// </summary>
    [Fact]
    public void Layers_count_as_broken_into_from_the_front_only()
    {
        var f = EndFixture.Create(s =>
        {
            s.NextZ = 30f;
            s.Runner = r =>
            {
                r.VerSpeed = 0f;
                r.BulletData.bulletPower = 100f;
                r.BulletData.range = 5f; // the runner's own volleys fall short of the wall
                r.BulletData.minRange = 1f;
            };
            s.Area = a => a.rockDis = new Vector3(2.7f, 0f, 6f); // room between layers to shoot from
        });
        f.BuildWall();

        // the runner's figure stands in the middle column: only its path counts
        Assert.Equal(1, f.Area.RunnerColumn);
        f.Shoot(f.RockAt(1, 1)); // a rock of the second layer, the first still whole
        Assert.False(f.RockAt(1, 1).GameObject.ActiveSelf);
        Assert.Equal(1, f.Manager.Stats.rocksBroken);
        Assert.Equal(0, f.Manager.Stats.wallLayersBroken);

        f.Shoot(f.RockAt(0, 2)); // the first layer open beside the runner: its own path is still shut
        f.Shoot(f.RockAt(0, 0));
        Assert.Equal(0, f.Area.LayersBroken);
        // Column 2 has lost its front rock, so asking for that path gives 1 while the runner's own
        // still gives 0.
        Assert.Equal(1, f.Area.PathLayersBroken(2));

        f.Shoot(f.RockAt(0, 1));
        Assert.Equal(4, f.Manager.Stats.rocksBroken);
        Assert.Equal(2, f.Manager.Stats.wallLayersBroken);
        Assert.Equal(2, f.Area.LayersBroken);
        Assert.Equal(4, f.Area.RocksBroken);

        // a step into the left column: the count follows the runner's path
        f.Runner.Transform.Position += new Vector3(-2.7f, 0f, 0f);
        f.Runner.SwitchCrafting(false); // it runs on from there
        f.Host.Step();
        Assert.Equal(0, f.Area.RunnerColumn);
        // The count can go down again: in column 0 the front rock is gone but (1,0) still stands,
        // so 2 becomes 1.
        Assert.Equal(1, f.Manager.Stats.wallLayersBroken);
    }

    [Fact]
    public void The_end_area_follows_the_latest_platform_piece_while_the_run_is_on()
    {
        var f = EndFixture.Create(s =>
        {
            s.NextZ = 40f;
            s.OffsetZ = 12f;
            s.Runner = r => r.VerSpeed = 0f;
        });
        var start = f.Area.Transform.Position;
        f.Host.Step();
        // The z is the spawner's next position plus its offset, 40 + 12 = 52; x and y stay as they
        // were.
        Assert.Equal(new Vector3(start.X, start.Y, 52f), f.Area.Transform.Position);
        Assert.Equal(52f, f.Area.EndCheckPos);
        Assert.Equal(52f - f.Area.playerOffset, f.Area.EndPlayerPos);

        f.BuildWall();
        var rock = f.RockAt(0, 1);
        var rockZ = rock.Transform.Position.Z;
        f.Spawner.nextPos = new Vector3(0f, 0f, 60f);
        f.Host.Step();
        Assert.Equal(72f, f.Area.Transform.Position.Z);
        // The area went from 52 to 72, so a rock must have moved by the same 20.
        Assert.Equal(rockZ + 20f, rock.Transform.Position.Z, 3); // the wall moves with it
    }

    [Fact]
    public void The_end_area_stops_where_it_is_once_the_run_fails()
    {
        var f = EndFixture.Create(s => s.Runner = r => r.VerSpeed = 0f);
        f.BuildWall();
        f.Spawner.nextPos = new Vector3(0f, 0f, 50f);
        f.Host.Step();
        Assert.Equal(50f, f.Area.Transform.Position.Z);

        f.Runner.Die();
        f.Spawner.nextPos = new Vector3(0f, 0f, 90f);
        f.Host.Step(5);
        // The next piece now lies at 90, but the area keeps the 50 it had when the runner died.
        Assert.Equal(50f, f.Area.Transform.Position.Z);
        Assert.Equal(50f, f.Area.EndCheckPos);
    }

    [Fact]
    public void The_end_area_stops_once_the_run_is_won()
    {
        var f = EndFixture.Create(s => s.Runner = r => r.VerSpeed = 0f);
        f.Host.Step();
        f.Manager.GameCompleted(true, 1.5f);
        f.Spawner.nextPos = new Vector3(0f, 0f, 90f);
        f.Host.Step(3);
        // 20 is where the area stood when the run was won; had it gone on following, it would be
        // at 90.
        Assert.Equal(20f, f.Area.Transform.Position.Z);
    }

    [Fact]
    public void The_runner_arrives_only_strictly_beyond_the_arrival_line()
    {
        // 8 units a second at 32 frames a second: a quarter unit a frame, exact in binary
        var f = EndFixture.Create(s =>
        {
            // The arrival line is the area's z less playerOffset: 7 - 5 = 2.
            s.NextZ = 7f;
            s.Area = a => a.playerOffset = 5f;
            s.Runner = r =>
            {
                r.FrameTime = 1f / 32f;
                r.VerSpeed = 8f;
                r.RunnerStart = new Vector3(0f, 1f, 0f);
            };
        });
        // Eight frames of a quarter unit bring the runner to exactly 2, on the line but not beyond
        // it; the ninth takes it to 2.25.
        f.Host.Step(8);
        Assert.Equal(2f, f.Area.EndPlayerPos);
        Assert.Equal(2f, f.Runner.Transform.Position.Z);
        Assert.False(f.Area.EndStarted);
        f.Host.Step();
        Assert.Equal(2.25f, f.Runner.Transform.Position.Z);
        Assert.True(f.Area.EndStarted);

        // once arrived, always arrived
        f.Spawner.nextPos = new Vector3(0f, 0f, 100f);
        // The line has now moved far ahead to 95, with the runner behind it again, yet the arrival
        // must hold.
        f.Host.Step(2);
        Assert.True(f.Area.EndStarted);
    }

    [Fact]
    public void Breaking_through_the_wall_wins_the_run_with_the_end_view_and_the_success_panel()
    {
        var f = EndFixture.Create(s =>
        {
            s.NextZ = 30f;
            s.Area = a =>
            {
                a.chestboxCols = 2;
                a.initChestStrength = 1;
                a.strengthInc = 1;
            };
        });
        var playerCam = f.Manager.playerCam;
        // Up to 200 frames for the runner to shoot its way through and touch the exit line without
        // any help from the test.
        Assert.True(f.Host.StepUntil(() => f.Manager.gameState != GameState.Playing, 200));

        Assert.Equal(GameState.Completed, f.Manager.gameState);
        Assert.False(playerCam.ActiveSelf);
        Assert.True(f.Area.endCam.ActiveSelf);
        Assert.Same(f.Area.endCam.GetComponent<Camera>(), f.World.Rendering.MainCamera);
        Assert.True(f.Area.confettiFX.IsPlaying);
        Assert.True(f.Area.EndStarted);
        Assert.True(f.Runner.Transform.Position.Z > f.RockAt(1, 1).Transform.Position.Z);

        // the middle column fell, and its two notes (1 + 2) were run through on the way
        Assert.False(f.RockAt(0, 1).GameObject.ActiveSelf);
        Assert.False(f.RockAt(1, 1).GameObject.ActiveSelf);
        Assert.Equal(3d, f.Manager.CashValue);
        // Just the two rocks of the middle column fell; the side columns are left standing.
        Assert.Equal(2, f.Area.RocksBroken);
        Assert.Equal(2, f.Area.LayersBroken);
        Assert.Equal(2, f.Manager.Stats.rocksBroken);
        Assert.Equal(2, f.Manager.Stats.wallLayersBroken);

        float won = f.World.Clock.GameTime;
        Assert.True(f.Host.StepUntil(() => f.Panels.successGroup.GameObject.ActiveSelf, 100));
        // The success panel follows the win after 1.5 seconds, seen at most one frame of 1/30
        // late; the 0.001 on both sides allows for float error.
        Assert.InRange(f.World.Clock.GameTime - won, 1.5f - 1e-3f, 1.5f + 1f / 30f + 1e-3f);
        f.Host.Step(60);
        Assert.False(f.Panels.failGroup.GameObject.ActiveSelf);
        Assert.Equal(GameState.Completed, f.Manager.gameState);
        var rest = f.Runner.Transform.Position;
        f.Host.Step(10);
        Assert.Equal(rest, f.Runner.Transform.Position); // the winner stands still
    }

    /// <summary>
    /// A rock and the break-through line both begin to touch the runner in one physics step;
    /// contacts are delivered in the order the colliders were made, so both orders are tried.
    /// </summary>
    [Theory]
    [InlineData(true, GameState.Failed)]
    [InlineData(false, GameState.Completed)]
    public void A_touch_and_a_break_through_in_one_frame_end_the_run_once(bool rockFirst, GameState outcome)
    {
        // Holds the rock made in the Before callback; it stays null when the end area's line is to
        // come first.
        GameObject? early = null;
        var f = EndFixture.Create(s =>
        {
            s.Runner = r => r.VerSpeed = 0f;
            // a rock made before the end area's exit line, so its collider comes first
            if (rockFirst)
                s.Before = (world, _) => early = world.Instantiate(EndAreaContent.RockTemplate(world, Materials.Lit("Stone", Color.White)),
                    new Vector3(0f, 0f, 40f), Quaternion.Identity);
        });
        f.Host.Step();
        Rock rock;
        if (rockFirst)
        {
            rock = early!.GetComponent<Rock>()!;
            rock.SetMaxHealth(1000f);
        }
        else
        {
            // Made after the fixture, so its collider comes later than the exit line's. Both
            // branches give the rock 1000 health, which leaves the order of the colliders as the
            // difference between the cases.
            rock = f.LoneRock(new Vector3(0f, 0f, 40f), 1000f);
        }
        f.Host.Step();
        Assert.Equal(GameState.Playing, f.Manager.gameState);

        // both land on the runner before the next physics step
        var at = f.Runner.Transform.Position;
        // Rock and line are moved between two steps, so neither has touched the runner before and
        // both contacts begin in the same physics step.
        rock.Transform.Position = new Vector3(at.X, 0f, at.Z);
        f.Area.wallExit!.Transform.Position = new Vector3(at.X, 0f, at.Z);
        f.Host.Step();

        // The contact delivered first decides: the rock fails the run, the line completes it, and
        // the second contact must not overturn that.
        Assert.Equal(outcome, f.Manager.gameState);
        // Long enough for a delayed panel to appear, so a second ending still on its way would
        // show up below.
        f.Host.Step(150);
        Assert.Equal(outcome, f.Manager.gameState);
        Assert.Equal(outcome == GameState.Completed, f.Panels.successGroup.GameObject.ActiveSelf);
        Assert.Equal(outcome == GameState.Failed, f.Panels.failGroup.GameObject.ActiveSelf);
        Assert.Equal(outcome == GameState.Completed, f.Area.endCam.ActiveSelf);
        // The runner's collider goes off when the run fails and stays on when it is won.
        Assert.Equal(outcome == GameState.Failed, !f.Runner.GetComponent<Collider>()!.Enabled);
    }

    [Theory]
    [InlineData(-3f)]
    [InlineData(0f)]
    [InlineData(3f)]
    public void The_end_camera_frames_the_runner_wherever_it_stopped_across_the_track(float x)
    {
        var f = EndFixture.Create(s => s.Runner = r =>
        {
            r.VerSpeed = 0f;
            r.RunnerStart = new Vector3(x, 1f, 0f);
        });
        f.Host.Step();
        // Called directly, so the end view can be checked with the runner still at the chosen x
        // instead of where a played run would have brought it.
        f.Area.BreakThrough();
        var cam = f.World.Rendering.MainCamera!;
        Assert.Same(f.Area.endCam, cam.GameObject);

        // framed from the first frame the end view is drawn
        var seen = cam.WorldToScreenPoint(f.Runner.Transform.Position);
        // A positive z means the point lies in front of the camera; without this check a point
        // behind it could still give plausible x and y.
        Assert.True(seen.Z > 0f);
        Assert.InRange(seen.X, 0.2f * f.World.Screen.Width, 0.8f * f.World.Screen.Width);
        Assert.InRange(seen.Y, 0.15f * f.World.Screen.Height, 0.85f * f.World.Screen.Height);
        f.Host.Step(10);
        // An exact match after ten frames: neither the end camera nor the runner may drift.
        Assert.Equal(seen, cam.WorldToScreenPoint(f.Runner.Transform.Position));
    }

    [Fact]
    public void A_break_through_after_the_run_has_failed_changes_nothing()
    {
        var f = EndFixture.Create(s => s.Runner = r => r.VerSpeed = 0f);
        f.Host.Step();
        f.Runner.Die();
        // The run is already lost, so this call must leave the state, the cameras and the confetti
        // alone. The 150 frames after it give a delayed success panel time to show.
        f.Area.BreakThrough();
        f.Host.Step(150);
        Assert.Equal(GameState.Failed, f.Manager.gameState);
        Assert.False(f.Panels.successGroup.GameObject.ActiveSelf);
        Assert.True(f.Panels.failGroup.GameObject.ActiveSelf);
        Assert.False(f.Area.endCam.ActiveSelf);
        Assert.True(f.Manager.playerCam.ActiveSelf);
        Assert.False(f.Area.confettiFX.IsPlaying);
    }

    [Fact]
    public void The_break_through_line_stands_beyond_the_last_layer_and_only_the_runner_meets_it()
    {
        var f = EndFixture.Create(s => s.Runner = r => r.VerSpeed = 0f);
        f.BuildWall();
        var exit = f.Area.wallExit!;
        // Layers count from 0, so the last one is chestboxCols - 1.
        var lastRock = f.RockAt(f.Area.chestboxCols - 1, 1);
        var exitBox = exit.GetComponent<BoxCollider>()!.ComputeWorldBounds();
        var rockBox = lastRock.GetComponent<BoxCollider>()!.ComputeWorldBounds();
        // The near face of the line lies behind the far face of the last rocks, so the runner
        // cannot touch it while still in front of the wall.
        Assert.True(exitBox.Min.Z > rockBox.Max.Z);
        // The line reaches beyond 4.5 on both sides, so the runner meets it wherever across the
        // track it comes through.
        Assert.True(exitBox.Min.X < -4.5f && exitBox.Max.X > 4.5f);

        // bullets fly through it
        f.Runner.ReleaseBullet(new Vector3(0f, 1f, exit.Transform.Position.Z - 2f), f.Runner.genericGuns[0].bulletAttribute);
        // The bullet starts two units before the line; after these frames the run must still be
        // on, since a bullet crossing the line is no break-through.
        f.Host.Step(6);
        Assert.Equal(GameState.Playing, f.Manager.gameState);
    }
}
