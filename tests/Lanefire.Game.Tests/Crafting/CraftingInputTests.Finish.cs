/*
 * Checks what happens when the finish button ends the crafting stop. Each test prepares a scene,
 * either through Table, which waits for the full layout, or by hand when the press has to come
 * earlier, and then triggers finish through the pointer or by calling its handler. Expected places
 * come from the zone's exit point with its height replaced by the runner's. The wait for
 * Player.IsCrafting to drop marks the moment when the guns are in place and the run can resume.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Crafting;

// The finish button: the runner to the exit, the guns into the line-up, and what the table does after.
public partial class CraftingInputTests
{
    [Fact]
    public void Finish_puts_the_runner_at_the_exit_and_flies_three_guns_into_the_lineup()
    {
        var (f, cards) = Table(s => s.GunDisX = 1.5f, (CardType.M416, 0), (CardType.UZI, 1));
        f.Drag(cards[0].Transform.Position, CraftingFixture.MarkerCentre(f.Markers[0]));
        f.Drag(cards[1].Transform.Position, CraftingFixture.MarkerCentre(f.Markers[1]));
        f.Host.Step(15);
        var guns = f.Player.genericGuns;
        Assert.Equal(3, guns.Count);
        // Read before the press, because the exit supplies only X and Z while the runner keeps its
        // own height.
        float y = f.Player.Transform.Position.Y;

        f.PressFinish();
        var exit = f.Zone.Transform.TransformPoint(f.Setup.ExitPos);
        exit.Y = y;
        var runner = f.Player.Transform;
        Assert.False(f.Zone.IsCrafting);
        Assert.False(f.CraftCamera.GameObject.ActiveSelf);
        Assert.True(GameManager.instance.playerCam.ActiveSelf);
        Assert.True(f.Player.IsCrafting); // until the guns are in place
        Assert.False(f.Canvas.ActiveSelf); // the table's texts go with the table

        Assert.True(f.Host.StepUntil(() => !f.Player.IsCrafting, 30));
        Assert.False(f.Canvas.ActiveSelf);
        // the runner resumes from the exit in the frame after
        var resumed = runner.Position;
        Near(exit, resumed, 0.4f);
        // Offsets follow the order of the gun list with a GunDisX of 1.5: the starting gun in the
        // middle, the second at -1.5, the third at +1.5.
        var xs = new[] { 0f, -1.5f, 1.5f };
        for (int i = 0; i < 3; i++)
        {
            Near(exit + new Vector3(xs[i], 0f, 0f), guns[i].Transform.Position);
            SameRotation(Quaternion.Identity, guns[i].Transform.Rotation);
        }

        // the run goes on, every gun firing
        f.Host.Step(30);
        Assert.True(runner.Position.Z > exit.Z + 2f);
        // Subtracting the runner's X turns bullet positions into line-up offsets, so a match near
        // 0, -1.5 and 1.5 shows that all three guns have fired.
        var fired = f.Runner.FlyingBullets().Select(b => b.Transform.Position.X - runner.Position.X).ToList();
        foreach (var x in xs) Assert.Contains(fired, bx => MathF.Abs(bx - x) < 0.05f);
    }

    [Fact]
    public void A_second_press_of_finish_while_it_runs_does_nothing()
    {
        var (f, _) = Table(null);
        float y = f.Player.Transform.Position.Y;
        var exit = f.Zone.Transform.TransformPoint(f.Setup.ExitPos);
        exit.Y = y;

        // Calling the handler directly lets two presses share one frame, and shows that the runner
        // is moved inside the call, before a frame is stepped.
        f.Zone.OnClickFinishInter();
        Near(exit, f.Player.Transform.Position);
        f.Zone.OnClickFinishInter(); // the same frame
        f.PressFinish();             // and a real press a frame later
        Near(exit, f.Player.Transform.Position);
        Assert.True(f.Host.StepUntil(() => !f.Player.IsCrafting, 30));
        var gun = f.Player.genericGuns[0];
        Near(exit + new Vector3(0f, 0f, 0f), gun.Transform.Position, 0.5f);
        Assert.True(GameManager.instance.playerCam.ActiveSelf);
        Assert.False(f.CraftCamera.GameObject.ActiveSelf);
    }

    [Fact]
    public void Finish_pressed_while_the_cards_still_fly_ends_the_stop_and_leaves_the_table_off()
    {
        // Built without Table, since that helper waits for IsCrafting and the press here must come
        // before it.
        var f = CraftingFixture.Create();
        var cards = new[] { f.MakeCard(CardType.M416), f.MakeCard(CardType.Scope) };
        f.Host.Step();
        foreach (var c in cards) f.Deliver(c);
        Assert.True(f.Host.StepUntil(() => f.Zone.IsActivated, 120));
        f.Host.Step(5);
        f.PressFinish();
        Assert.True(f.Host.StepUntil(() => !f.Player.IsCrafting, 30));
        // the layout runs to its end, but input stays off
        f.Host.Step(60);
        Assert.False(f.Zone.IsCrafting);
        var cam = f.World.Rendering.MainCamera!;
        Assert.Same(GameManager.instance.playerCam.GetComponent<Camera>(), cam);
        // Projected through the restored runner camera, so the press is aimed at where the card
        // appears in that view.
        var p = cam.WorldToScreenPoint(cards[1].Transform.Position);
        f.World.Input.FeedPointer(new Vector2(p.X, p.Y), true);
        f.Host.Step(3);
        Assert.Null(f.Zone.SelectedCard);
    }

    [Fact]
    public void After_finish_a_press_picks_no_card_from_the_runners_camera()
    {
        var (f, cards) = Table(null, (CardType.Scope, 0));
        f.PressFinish();
        Assert.True(f.Host.StepUntil(() => !f.Player.IsCrafting, 30));
        var cam = f.World.Rendering.MainCamera!;
        Assert.Same(GameManager.instance.playerCam.GetComponent<Camera>(), cam);
        var p = cam.WorldToScreenPoint(cards[0].Transform.Position);
        f.World.Input.FeedPointer(new Vector2(p.X, p.Y), true);
        f.Host.Step(3);
        Assert.Null(f.Zone.SelectedCard);
    }
}
